/*
 * Checks what the static Logger writes: the stamp, the switches that gate levels, the formatting,
 * and its behaviour under many threads. LoggerLines takes over the logger's clock, frame count and
 * sink for the length of a test, so lines land in a list and their stamps are predictable. Dispose
 * restores that shared static state, without which later users of the logger would write into a
 * dead list. The last test puts the saved sink back to follow lines into the engine log.
 */
using System.Text.RegularExpressions;
using Vorn.Engine;

namespace Vorn.Tests.Log;

public sealed class LoggerTests : IDisposable
{
    private readonly LoggerLines _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Milliseconds are written without padding, so 7 gives .7 and not .007. The number after the
    /// dash matches the frame count modulo 999: 12345 - 12 * 999 = 357, 999 gives 0 and 1000 gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(42, 12345, "09:05:03.42-357: hello")]
    [InlineData(7, 12345, "09:05:03.7-357: hello")]
    [InlineData(0, 999, "09:05:03.0-0: hello")]
    [InlineData(999, 1000, "09:05:03.999-1: hello")]
    [InlineData(5, 0, "09:05:03.5-0: hello")]
    public void Lines_carry_the_time_and_frame_stamp(int ms, int frameCount, string expected)
    {
        _log.Now = new DateTime(2026, 1, 2, 9, 5, 3, ms);
        _log.Frame = frameCount;
        Logger.Log("hello");
        Assert.Equal(new[] { (LogType.Log, expected) }, _log.Lines);
    }

    [Fact]
    public void Without_the_stamp_the_line_is_the_message()
    {
        Logger.addTime = false;
        Logger.LogWarning("w");
        Logger.Log("");
        Assert.Equal(new[] { (LogType.Warning, "w"), (LogType.Log, "") }, _log.Lines);
    }

    /// <summary>
    /// The enable switch lets every level through, whatever errorEnable says; errorEnable alone
    /// lets through warnings and errors but not info.
    /// </summary>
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
        Assert.Equal(expected, string.Join(",", _log.Lines.Select(l => l.Line).Distinct()));
        // Each level is logged once plainly and once through its format form, so two lines are due
        // per level. Splitting an empty string still gives one element, hence the separate case
        // for 0.
        Assert.Equal(expected.Length == 0 ? 0 : expected.Split(',').Length * 2, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.Equal(l.Line switch { "info" => LogType.Log, "warn" => LogType.Warning, _ => LogType.Error }, l.Type));
    }

    [Fact]
    public void Format_forms_are_invariant_and_a_bad_format_raises()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // French formatting would write 1,5, so the expected 1.5 proves that the culture isn't
            // used.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
            Logger.LogErrorFormat("{0} of {1}", 1.5, "x");
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal("09:05:03.42-357: 1.5 of x", Assert.Single(_log.Lines).Line);
        // The format asks for a second argument that isn't given. It throws while logging is on
        // and adds no line, and with logging off the same call does nothing.
        Assert.Throws<FormatException>(() => Logger.LogFormat("{1}", "only one"));
        Logger.enable = false;
        Logger.LogFormat("{1}", "only one"); // switched off: nothing is built
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// Eight threads write 2000 lines each. The count of 16000, the full-line pattern and the set
    /// of thread/line pairs together show that no line is lost, doubled or spliced with another.
    /// </summary>
    [Fact]
    public void Lines_from_many_threads_never_mix()
    {
        const int threads = 8, each = 2000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                _log.Now = _log.Now.AddMilliseconds(1);
                Logger.LogWarning("thread " + t + " line " + i);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Equal(threads * each, _log.Lines.Count);
        var shape = new Regex(@"^\d\d:\d\d:\d\d\.\d{1,3}-357: thread (\d) line (\d+)$");
        var seen = new HashSet<string>();
        foreach (var (_, line) in _log.Lines)
        {
            var m = shape.Match(line);
            Assert.True(m.Success, line);
            Assert.True(seen.Add(m.Groups[1].Value + "/" + m.Groups[2].Value));
        }
    }

    [Fact]
    public void Lines_reach_the_engine_log_at_their_level()
    {
        // Only the sink goes back to the engine log; the fixed clock and frame count stay, so the
        // stamp remains known.
        Logger.Sink = _log.SavedSink;
        using var log = new LogCapture();
        Logger.Log("logger-to-engine 1");
        Logger.LogWarning("logger-to-engine 2");
        Logger.LogError("logger-to-engine 3");
        // The marker text keeps out whatever else the engine logs meanwhile.
        var got = log.Lines.Where(l => l.Message.Contains("logger-to-engine")).ToList();
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error }, got.Select(g => g.Type));
        Assert.All(got, g => Assert.StartsWith("09:05:03.42-357: logger-to-engine", g.Message));
    }
}
