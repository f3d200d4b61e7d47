using Vorn.Engine;

namespace Vorn.TestSupport;

/// <summary>
/// Collects the engine log lines written while it is alive, optionally only those of the thread
/// that created it (for tests that run beside others).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Message)> _lines = [];
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly bool _currentThreadOnly;

    public LogCapture(bool currentThreadOnly = false)
    {
        _currentThreadOnly = currentThreadOnly;
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (_currentThreadOnly && Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add((type, message));
    }

    /// <summary>Every line so far, in order.</summary>
    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>Error, assert and exception lines.</summary>
    public List<string> Errors => Where(t => t is LogType.Error or LogType.Exception or LogType.Assert);

    public List<string> Warnings => Where(t => t == LogType.Warning);

    /// <summary>Plain (information) lines.</summary>
    public List<string> Infos => Where(t => t == LogType.Log);

    /// <summary>Whether a line of the kind contains the text (ordinal).</summary>
    public bool Has(LogType type, string part) => Count(type, part) > 0;

    /// <summary>Whether an error line contains the text, ignoring case.</summary>
    public bool HasError(string part) => Errors.Any(e => e.Contains(part, StringComparison.OrdinalIgnoreCase));

    /// <summary>How many lines of the kind contain the text (ordinal).</summary>
    public int Count(LogType type, string part)
    {
        lock (_lines) return _lines.Count(l => l.Type == type && l.Message.Contains(part, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    private List<string> Where(Func<LogType, bool> kind)
    {
        lock (_lines) return [.. _lines.Where(l => kind(l.Type)).Select(l => l.Message)];
    }

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
