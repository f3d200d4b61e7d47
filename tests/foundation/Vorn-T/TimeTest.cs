/*
 * Starts a new loop and collects log messages for each test by listening to the static log event.
 * The list is locked on each access, and Errors and Warnings return filtered copies, so a test
 * must read them again to see later messages.
 */
using Vorn.Engine;

namespace Vorn.T.Tests;

/// <summary>A fresh engine loop per test and the engine log lines written during it.</summary>
public abstract class TimeTest : IDisposable
{
    protected readonly EngineLoop Loop;
    private readonly List<(string Message, LogType Type)> logs = new();

    protected TimeTest()
    {
        Loop = EngineLoop.StartNew();
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (logs) logs.Add((message, type));
    }

    protected List<string> Errors
    {
        get { lock (logs) return logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList(); }
    }

    protected List<string> Warnings
    {
        get { lock (logs) return logs.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList(); }
    }

    protected void ClearLogs()
    {
        lock (logs) logs.Clear();
    }

    public virtual void Dispose()
    {
        // The event is static and would otherwise keep calling this finished test.
        Application.logMessageReceived -= OnLog;
        GC.SuppressFinalize(this);
    }
}
