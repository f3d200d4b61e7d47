/*
 * Records each message raised through Application.logMessageReceived between construction and
 * Dispose, whatever its type; filtering happens in Count, and the list doubles as the lock.
 */
namespace Vorn.Engine.Tests.UI;

/// <summary>Collects engine log lines of one kind while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogType type, string message)> _lines = new();
    /// <summary>
    /// Kept so that Dispose removes the same delegate instance that was added.
    /// </summary>
    private readonly Action<string, string, LogType> _handler;

    public LogCapture()
    {
        _handler = (m, _, t) => { lock (_lines) _lines.Add((t, m)); };
        Application.logMessageReceived += _handler;
    }

    public int Count(LogType type, string contains)
    {
        lock (_lines) return _lines.Count(l => l.type == type && l.message.Contains(contains, StringComparison.Ordinal));
    }

    public void Dispose() => Application.logMessageReceived -= _handler;
}
