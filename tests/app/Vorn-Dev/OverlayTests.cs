/*
 * Tests the on-screen info lines, the log-to-file component and the frame-rate counter on the
 * stepped loop that EngineTest sets up. OutLog keeps static lists that outlive a test, so the
 * constructor and Dispose clear them, and NewOutLog remembers each component so that Dispose can
 * destroy it.
 */
using Vorn.Engine;
using Vorn.TestSupport;

namespace Vorn.Dev.Tests;

public sealed class OverlayTests : EngineTest
{
    public OverlayTests() => OutLog.ClearShared();

    private readonly List<OutLog> _outLogs = new();

    private OutLog NewOutLog()
    {
        var log = new GameObject("log").AddComponent<OutLog>();
        _outLogs.Add(log);
        return log;
    }

    public override void Dispose()
    {
        // Must come before base.Dispose, which deletes the folder holding outLog.txt. The
        // destruction is immediate because no further frame is stepped to run a deferred one.
        foreach (var log in _outLogs) EngineObject.DestroyImmediate(log.gameObject);
        OutLog.ClearShared();
        base.Dispose();
    }

    [Fact]
    public void GUIInfoReplacesALineByIndex()
    {
        var info = GUIInfo.Instance;
        Assert.Null(info.content);
        Assert.Equal(0, info.Add("a", Color.red));
        Assert.Equal(0, info.Add("b", Color.green, 0));
        Assert.Equal(new[] { "b" }, info.lines);
        Assert.Equal("<color=#00FF00>b</color>\n", info.content);
        // Index 5 lies past the single line, so the text gets the next free index, 1.
        Assert.Equal(1, info.Add("c", Color.white, 5));
    }

    [Fact]
    public void OutLogWritesEveryMessageOnceAFrameAndShowsTheLatestErrors()
    {
        var log = NewOutLog();
        var path = Path.Combine(DataFolder, "outLog.txt");
        Assert.Equal(DataFolder + "/outLog.txt", log.outpath);
        Debug.Log("plain");
        log.HandleLog("boom", "S", LogType.Exception);
        for (int i = 0; i < 25; i++) Debug.LogError("e" + i);
        Loop.Step(0.02f);
        var lines = File.ReadAllLines(path);
        // The separator is a literal slash and n, so message and stack stay on one line of the
        // file.
        Assert.Contains("boom/nS", lines);
        Assert.Contains("plain", lines);
        Assert.Contains(lines, l => l.EndsWith("outpath.txt:" + log.outpath, StringComparison.Ordinal));
        Assert.Equal(0, OutLog.PendingLines);
        // The exception and 25 errors make 26 entries; the newest 21 remain, e4 to e24.
        Assert.Equal(21, OutLog.GuiLines.Count);
        Assert.StartsWith("e4/n", OutLog.GuiLines[0]);
        Assert.StartsWith("e24/n", OutLog.GuiLines[^1]);
    }

    [Fact]
    public void OutLogTakesOnlyMessagesOfTheMainThread()
    {
        NewOutLog();
        Loop.Step(0.02f);
        var worker = new Thread(() => Debug.LogError("from a worker"));
        worker.Start();
        worker.Join();
        Assert.Equal(0, OutLog.PendingLines);
    }

    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(24f, 1f, false)]
    [InlineData(24f, 0.1f, false)]
    [InlineData(120f, 0.1f, true)]
    public void FPSMeasuresRealTimeAndWarnsBelowItsThreshold(float warnFps, float timeScale, bool warns)
    {
        var fps = new GameObject("fps").AddComponent<FPS>();
        fps.warnFps = warnFps;
        Time.timeScale = timeScale;
        // Thirty frames make half a second of real time. At a time scale of 0.1 a counter using
        // scaled time would show about 600 instead of 60.
        Loop.Step(30, 1 / 60f);
        Assert.InRange(fps.f_Fps, 59f, 61f);
        Assert.Equal(warns, Warnings.Any(w => w.Contains("fps=")));
        Assert.StartsWith("FPS:", fps.Text);
        fps.otherInfos = "build 7";
        Assert.StartsWith("build 7\nFPS:", fps.Text);
    }
}
