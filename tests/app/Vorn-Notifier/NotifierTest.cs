/*
 * Base of the notifier tests. The constructor resets the static engine and hub state before it
 * listens to the log, and Dispose undoes both.
 */
using Vorn.Engine;

namespace Vorn.Notifier.Tests;

/// <summary>A fresh engine loop and hub per test, with the log lines written meanwhile.</summary>
public abstract class NotifierTest : IDisposable
{
    protected readonly EngineLoop Loop;
    protected readonly List<(LogType type, string message)> Logs = new();

    protected NotifierTest()
    {
        Loop = EngineLoop.StartNew();
        // The hub is static, so one left over from an earlier test has to go.
        Vorn.Framework.NotifierFacade.DisposeInstance();
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        // Guards the list in case lines are logged from another thread.
        lock (Logs) Logs.Add((type, message));
    }

    protected int Count(LogType type, string text)
    {
        // Compares only the end, so a prefix before the text doesn't matter.
        lock (Logs) return Logs.Count(l => l.type == type && l.message.EndsWith(text, StringComparison.Ordinal));
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        Vorn.Framework.NotifierFacade.DisposeInstance();
    }
}
