/*
 * Records engine log messages from construction until Dispose, which must run or the static event
 * keeps the handler. Messages from other threads are dropped, so create it on the thread that does
 * the work. Errors returns a copy taken under the lock.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

/// <summary>Collects the engine log lines raised on the creating thread (tests run in parallel).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogType Type, string Message)> _lines = [];

    public LogCapture() => Application.logMessageReceived += OnLog;

    private void OnLog(string message, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add((type, message));
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lines) return [.. _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message)]; }
    }

    public bool HasError(string part) => Errors.Any(e => e.Contains(part, StringComparison.OrdinalIgnoreCase));

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
