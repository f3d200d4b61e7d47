/*
 * Sorts lines from the static log event into two lists: warnings in one, and in the other all that
 * are neither warnings nor plain logs, so exceptions count as errors.
 */
using Vorn.Engine;

namespace Vorn.L10N.Tests;

/// <summary>Collects the engine's error and warning lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<string> errors = new();
    public readonly List<string> warnings = new();

    public LogCapture() => Application.logMessageReceived += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // Lines may arrive from several threads, and List isn't made for concurrent adds.
        lock (this)
        {
            if (type == LogType.Warning) warnings.Add(condition);
            else if (type != LogType.Log) errors.Add(condition);
        }
    }

    /// <summary>
    /// The event is static, so a capture left subscribed would go on collecting the lines of later
    /// tests.
    /// </summary>
    public void Dispose() => Application.logMessageReceived -= OnLog;
}
