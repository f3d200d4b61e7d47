using Vorn.Engine;

/// <summary>
/// Base of the singleton channel adapters: an instance holds the handles on the player class and on
/// its current activity, looked up once when it is constructed (a failed look-up fails the
/// construction). Each operation calls the activity first and then writes its "SDK" line, so a
/// failing call writes nothing.
/// </summary>
public abstract class ActivityChannelAdapter
{
    public bool initEnd;
    public AndroidJavaClass playerClass;
    public AndroidJavaObject curActivity;

    protected ActivityChannelAdapter() => (playerClass, curActivity) = ChannelActivity.Lookup();

    /// <summary>Calls <paramref name="method"/> with <paramref name="args"/>, then logs <paramref name="line"/>.</summary>
    protected void Send(string line, string method, params object?[] args)
    {
        curActivity.Call(method, args);
        ChannelActivity.Log(line);
    }
}
