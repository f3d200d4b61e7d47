using Vorn.Engine;

namespace Vorn.Tests;

/// <summary>
/// The logger's lines as it writes them, stamped by a clock and frame count the test sets (from
/// 2026-01-02 09:05:03.042 and frame 12345), with info lines on, error lines off and time stamps
/// on unless <c>stamped</c> is false. Dispose puts the logger's clock, frame count, sink and
/// switches back.
/// </summary>
public sealed class LoggerLines : IDisposable
{
    private readonly Func<DateTime> _savedClock = Logger.Clock;
    private readonly Func<int> _savedFrames = Logger.FrameCount;

    public LoggerLines(bool stamped = true)
    {
        Logger.Clock = () => Now;
        Logger.FrameCount = () => Frame;
        Logger.Sink = (t, l) => { lock (Lines) Lines.Add((t, l)); };
        Reset();
        Logger.addTime = stamped;
    }

    public List<(LogType Type, string Line)> Lines { get; } = new();

    /// <summary>The lines' texts.</summary>
    public IEnumerable<string> Texts => Lines.Select(l => l.Line);

    public DateTime Now { get; set; } = new(2026, 1, 2, 9, 5, 3, 42);

    public int Frame { get; set; } = 12345;

    /// <summary>The sink the logger had before: the engine log.</summary>
    public Action<LogType, string> SavedSink { get; } = Logger.Sink;

    public void Dispose()
    {
        Logger.Clock = _savedClock;
        Logger.FrameCount = _savedFrames;
        Logger.Sink = SavedSink;
        Reset();
    }

    private static void Reset()
    {
        Logger.enable = true;
        Logger.errorEnable = false;
        Logger.addTime = true;
    }
}
