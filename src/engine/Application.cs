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

    internal static volatile bool _isPlaying = true;
    private static volatile bool _isFocused = true;
    private static volatile bool _isPaused;

    /// <summary>True while the frame loop runs; false after quitting.</summary>
    public static bool isPlaying => _isPlaying;

    /// <summary>True while the application has the input focus (as last reported by the host).</summary>
    public static bool isFocused => _isFocused;

    /// <summary>True while the application is paused (sent to the background on a phone).</summary>
    public static bool isPaused => _isPaused;

    /// <summary>Raised on the main thread when the application quits, after the behaviours' OnApplicationQuit.</summary>
    public static event Action? quitting;

    /// <summary>Raised when the host reports a change of input focus (after the behaviours' OnApplicationFocus).</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised when the platform reports memory pressure (see <see cref="TriggerLowMemory"/>).</summary>
    public static event Action? lowMemory;

    /// <summary>
    /// Asks the application to quit: at the end of the current frame (at once outside a frame)
    /// every active behaviour gets OnApplicationQuit, <see cref="quitting"/> is raised, and every
    /// scene object is destroyed; the loop then runs no more frames.
    /// </summary>
    public static void Quit() => EngineLoop.Current.RequestQuit();

    /// <summary>The host reports that the application went to the background (true) or came back (false).</summary>
    public static void SetPaused(bool paused)
    {
        _isPaused = paused;
        EngineLoop.Current.SendPause(paused);
    }

    /// <summary>The host reports a change of input focus.</summary>
    public static void SetFocused(bool focused)
    {
        _isFocused = focused;
        EngineLoop.Current.SendFocus(focused);
        Raise(focusChanged, focused);
    }

    /// <summary>Sends the low-memory notice (the platform or a test).</summary>
    public static void TriggerLowMemory()
    {
        var h = lowMemory;
        if (h is null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void RaiseQuitting()
    {
        var h = quitting;
        if (h is null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Raise(Action<bool>? h, bool v)
    {
        if (h is null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(v); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Back to the start-up state for a fresh loop.</summary>
    internal static void ResetState()
    {
        _isPlaying = true;
        _isFocused = true;
        _isPaused = false;
    }
}
