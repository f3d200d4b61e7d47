namespace ChannelKit;

/// <summary>The account of a login or an account switch.</summary>
public sealed class UserInfo
{
    public string uid = string.Empty;
    public string userName = string.Empty;
    public string token = string.Empty;
}
