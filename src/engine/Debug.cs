namespace Vorn.Engine;

/// <summary>Kinds of log line, in the order of their severity.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine log. Every line goes to <see cref="Application.logMessageReceived"/> listeners and
/// to the console sink; safe to call from any thread.
/// </summary>
public static class Debug
{
    private static readonly object _gate = new();

    /// <summary>Where lines are written; the console unless a host or test replaces it.</summary>
    public static Action<LogType, string>? Sink { get; set; } = (type, line) =>
    {
        var w = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
        w.WriteLine(line);
    };

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace);

    private static void Write(LogType type, string message, string? stack)
    {
        stack ??= type is LogType.Error or LogType.Warning ? Environment.StackTrace : string.Empty;
        lock (_gate)
        {
            var prefix = type switch
            {
                LogType.Warning => "[warning] ",
                LogType.Error => "[error] ",
                LogType.Exception => "[exception] ",
                LogType.Assert => "[assert] ",
                _ => "",
            };
            try { Sink?.Invoke(type, prefix + message); } catch { /* a failing sink must not break logging */ }
            Application.RaiseLogMessage(message, stack, type);
        }
    }
}
