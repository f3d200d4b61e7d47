using Vorn;
using Vorn.Engine;

/// <summary>
/// What the channel adapters share: the Android activity of the channel build (the current activity
/// of the engine's player class), their two-value "SDK" log lines, and the mark that stands in a log
/// line for a user or order id.
/// </summary>
internal static class ChannelActivity
{
    /// <summary>Written in log lines instead of user ids and order ids.</summary>
    public const string Redacted = "[redacted]";

    /// <summary>Looks up the player class and its static field "currentActivity"; a failure reaches the caller.</summary>
    public static (AndroidJavaClass playerClass, AndroidJavaObject activity) Lookup()
    {
        var playerClass = new AndroidJavaClass(AndroidJavaSimulation.PlayerClassName);
        var activity = playerClass.GetStatic<AndroidJavaObject>("currentActivity")
            ?? throw new InvalidOperationException("the player class has no current activity");
        return (playerClass, activity);
    }

    /// <summary>The adapters' log line: the two values "SDK" and <paramref name="text"/>.</summary>
    public static void Log(string text) => Logger.Log("SDK", text);

    /// <summary>A user or order id as a log line shows it.</summary>
    public static string Hide(string? id) => string.IsNullOrEmpty(id) ? id ?? string.Empty : Redacted;
}
