/*
 * Checks that warnings and errors reach log listeners with their kind. The static event outlives
 * the test, so the listener is removed in a finally block, and the lock guards the list against
 * concurrent callbacks.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class DebugTests
{
    [Fact]
    public void LogLinesReachListenersWithTheirKind()
    {
        var seen = new List<(string, LogType)>();
        void On(string m, string s, LogType t) { lock (seen) seen.Add((m, t)); }
        Application.logMessageReceived += On;
        try
        {
            Debug.LogWarning("w-probe");
            Debug.LogError("e-probe");
        }
        finally { Application.logMessageReceived -= On; }
        lock (seen)
        {
            Assert.Contains(("w-probe", LogType.Warning), seen);
            Assert.Contains(("e-probe", LogType.Error), seen);
        }
    }
}
