namespace ChannelKit;

/// <summary>The outcome of a payment as the channel reports it.</summary>
public sealed class ChongzhiResult
{
    public string orderId = string.Empty;
    public string cpOrderId = string.Empty;
    public string extraParam = string.Empty;
}
