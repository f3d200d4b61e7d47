using System.Text.RegularExpressions;
using Vorn.Engine;

namespace Vorn.Tests.Log;

public sealed class LoggerTests : IDisposable
{
    private readonly List<(LogType type, string line)> _lines = new();
    private readonly Func<DateTime> _savedClock = Logger.Clock;
    private readonly Func<int> _savedFrames = Logger.FrameCount;
    private readonly Action<LogType, string> _savedSink = Logger.Sink;
    private int _frame = 12345;
    private DateTime _now = new(2026, 1, 2, 9, 5, 3, 42);

    public LoggerTests()
    {
        Logger.Clock = () => _now;
        Logger.FrameCount = () => _frame;
        Logger.Sink = (t, l) => { lock (_lines) _lines.Add((t, l)); };
        Logger.enable = true;
        Logger.errorEnable = false;
        Logger.addTime = true;
    }

    public void Dispose()
    {
        Logger.Clock = _savedClock;
        Logger.FrameCount = _savedFrames;
        Logger.Sink = _savedSink;
        Logger.enable = true;
        Logger.errorEnable = false;
        Logger.addTime = true;
    }

    [Theory]
    [InlineData(42, 12345, "09:05:03.42-357: hello")]
    [InlineData(7, 12345, "09:05:03.7-357: hello")]
    [InlineData(0, 999, "09:05:03.0-0: hello")]
    [InlineData(999, 1000, "09:05:03.999-1: hello")]
    [InlineData(5, 0, "09:05:03.5-0: hello")]
    public void Lines_carry_the_time_and_frame_stamp(int ms, int frameCount, string expected)
    {
        _now = new DateTime(2026, 1, 2, 9, 5, 3, ms);
        _frame = frameCount;
        Logger.Log("hello");
        Assert.Equal(new[] { (LogType.Log, expected) }, _lines);
    }

    [Fact]
    public void Without_the_stamp_the_line_is_the_message()
    {
        Logger.addTime = false;
        Logger.LogWarning("w");
        Logger.Log("");
        Assert.Equal(new[] { (LogType.Warning, "w"), (LogType.Log, "") }, _lines);
    }

    [Theory]
    [InlineData(true, false, "info,warn,error")]
    [InlineData(false, true, "warn,error")]
    [InlineData(false, false, "")]
    [InlineData(true, true, "info,warn,error")]
    public void Switches_gate_the_levels(bool enable, bool errorEnable, string expected)
    {
        Logger.enable = enable;
        Logger.errorEnable = errorEnable;
        Logger.addTime = false;
        Logger.Log("info");
        Logger.LogFormat("{0}", "info");
        Logger.LogWarning("warn");
        Logger.LogWarningFormat("{0}", "warn");
        Logger.LogError("error");
        Logger.LogErrorFormat("{0}", "error");
        Assert.Equal(expected, string.Join(",", _lines.Select(l => l.line).Distinct()));
        Assert.Equal(expected.Length == 0 ? 0 : expected.Split(',').Length * 2, _lines.Count);
        Assert.All(_lines, l => Assert.Equal(l.line switch { "info" => LogType.Log, "warn" => LogType.Warning, _ => LogType.Error }, l.type));
    }

    [Fact]
    public void Format_forms_are_invariant_and_a_bad_format_raises()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
            Logger.LogErrorFormat("{0} of {1}", 1.5, "x");
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal("09:05:03.42-357: 1.5 of x", Assert.Single(_lines).line);
        Assert.Throws<FormatException>(() => Logger.LogFormat("{1}", "only one"));
        Logger.enable = false;
        Logger.LogFormat("{1}", "only one"); // switched off: nothing is built
        Assert.Single(_lines);
    }

    [Fact]
    public void Lines_from_many_threads_never_mix()
    {
        const int threads = 8, each = 2000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                _now = _now.AddMilliseconds(1);
                Logger.LogWarning("thread " + t + " line " + i);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Equal(threads * each, _lines.Count);
        var shape = new Regex(@"^\d\d:\d\d:\d\d\.\d{1,3}-357: thread (\d) line (\d+)$");
        var seen = new HashSet<string>();
        foreach (var (_, line) in _lines)
        {
            var m = shape.Match(line);
            Assert.True(m.Success, line);
            Assert.True(seen.Add(m.Groups[1].Value + "/" + m.Groups[2].Value));
        }
    }

    [Fact]
    public void Lines_reach_the_engine_log_at_their_level()
    {
        Logger.Sink = _savedSink;
        using var log = new LogCapture();
        Logger.Log("logger-to-engine 1");
        Logger.LogWarning("logger-to-engine 2");
        Logger.LogError("logger-to-engine 3");
        var got = log.Lines.Where(l => l.Message.Contains("logger-to-engine")).ToList();
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error }, got.Select(g => g.Type));
        Assert.All(got, g => Assert.StartsWith("09:05:03.42-357: logger-to-engine", g.Message));
    }
}
