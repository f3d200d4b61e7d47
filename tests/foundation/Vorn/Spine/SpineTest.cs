/*
 * Base fixture that records engine log messages from construction until Dispose and offers them
 * filtered by severity. An override of Dispose must call the base one, or the handler stays
 * attached to the static log event.
 */
using Vorn.Engine;

namespace Vorn.Tests.Spine;

/// <summary>A fresh engine loop per test and the engine log lines written during it.</summary>
public abstract class SpineTest : IDisposable
{
    protected readonly EngineLoop Loop;
    private readonly List<(string Message, LogType Type)> logs = new();

    protected SpineTest()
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
        // Exceptions count as errors. ToList copies inside the lock, so callers can enumerate the
        // result while logging goes on.
        get { lock (logs) return logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList(); }
    }

    protected List<string> Warnings
    {
        get { lock (logs) return logs.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList(); }
    }

    protected List<string> Infos
    {
        get { lock (logs) return logs.Where(l => l.Type == LogType.Log).Select(l => l.Message).ToList(); }
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        GC.SuppressFinalize(this);
    }
}
