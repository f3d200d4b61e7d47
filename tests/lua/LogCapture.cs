/*
 * Records lines raised through Application.logMessageReceived from construction until Dispose, and
 * lets tests search them by type and text.
 */
using Vorn.Engine;

namespace Vorn.Lua.Tests;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogType type, string message)> Lines = new();

    public LogCapture() => Application.logMessageReceived += OnLog;

    private void OnLog(string message, string stack, LogType type)
    {
        // Has takes the same lock, so logging from another thread cannot change the list during a
        // search.
        lock (Lines) Lines.Add((type, message));
    }

    public bool Has(LogType type, string part)
    {
        lock (Lines) return Lines.Any(l => l.type == type && l.message.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
