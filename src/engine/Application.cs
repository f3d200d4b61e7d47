namespace Vorn.Engine;

/// <summary>Application-wide facts, paths and notices.</summary>
public static partial class Application
{
    /// <summary>Raised for every engine log line: message, stack trace, kind. May be raised on any thread.</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    internal static void RaiseLogMessage(string message, string stack, LogType type)
    {
        var handlers = logMessageReceived;
        if (handlers == null) return;
        foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
        {
            try { h(message, stack, type); }
            catch (Exception e) { try { Console.Error.WriteLine("log listener failed: " + e); } catch { } }
        }
    }
}
