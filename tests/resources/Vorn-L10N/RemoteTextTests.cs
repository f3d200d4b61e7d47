using System.Diagnostics;
using System.Text;
using Vorn.Engine;

namespace Vorn.L10N.Tests;

public sealed class RemoteTextTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-l10n-").FullName;
    private readonly ManualTimeProvider _clock = new();

    public RemoteTextTests()
    {
        // Must come first: the clock is handed to the new instances below, and a later disposal
        // would drop it with them.
        PlainSingleMgr.Dispose();
        WebRequestSettings.packagedContentFolder = _dir;
        LanguageRemoteUtil.Instance.cache.clock = _clock;
        L10NTextRemoteUtil.Instance.cache.clock = _clock;
    }

    public override void Dispose()
    {
        WebRequestSettings.packagedContentFolder = null;
        PlainSingleMgr.Dispose();
        // A folder that can't be deleted must not fail the test or keep base.Dispose from running.
        try { Directory.Delete(_dir, true); } catch { }
        base.Dispose();
    }

    /// <summary>
    /// Matches the utility's own path just when a test sets LocalPath to the "cache" folder.
    /// </summary>
    private string CacheFile => Path.Combine(_dir, "cache", "LanguageRemote.txt");

    [Fact]
    public void LocalPathIsTheFolderAndTheFileName()
    {
        // The setter takes a folder, but the getter returns that folder with the file name added.
        LanguageRemoteUtil.Instance.LocalPath = "/x/y";
        Assert.Equal("/x/y/LanguageRemote.txt", LanguageRemoteUtil.Instance.LocalPath);
    }

    [Fact]
    public void TwoSavesFiveSecondsApartWriteOnceTwentySecondsAfterTheFirst()
    {
        var util = LanguageRemoteUtil.Instance;
        util.LocalPath = Path.Combine(_dir, "cache");
        util.SaveText(5, "hi");
        _clock.Advance(TimeSpan.FromSeconds(5));
        util.SaveText(6, "a=b");
        Assert.Equal("hi", Localization.Instance.Get(5));
        // 5 + 14.9 = 19.9 s after the first save nothing is written yet. The next 0.1 s reaches 20
        // s, though the second save is then 15 s old, so a later save doesn't restart the wait.
        _clock.Advance(TimeSpan.FromSeconds(14.9));
        Assert.False(File.Exists(CacheFile));
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        // The file begins with the UTF-8 byte order mark. Each record is "\r--[[id=text]]--" and a
        // line feed, and a text may itself hold an =, as "a=b" does.
        var expected = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("\r--[[5=hi]]--\n\r--[[6=a=b]]--\n")).ToArray();
        Assert.Equal(expected, File.ReadAllBytes(CacheFile));
        // The second save joined the timer that was already running.
        Assert.Equal(1, _clock.created);

        // A later batch appends without a second mark and is read back without the mark.
        util.SaveText(7, "中");
        _clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(2, _clock.created);
        Assert.Equal("\r--[[5=hi]]--\n\r--[[6=a=b]]--\n\r--[[7=中]]--\n", util.GetAllText());
    }

    /// <summary>
    /// The first text holds the end of one record and the start of another, the second a bare \r,
    /// the character each record begins with.
    /// </summary>
    [Theory]
    [InlineData("x]]--\n\r--[[1=forged")]
    [InlineData("line\rbreak")]
    public void ATextThatCouldForgeRecordsIsShownButNotCached(string text)
    {
        using var log = new LogCapture();
        var util = LanguageRemoteUtil.Instance;
        util.LocalPath = Path.Combine(_dir, "cache");
        util.SaveText(9, text);
        Assert.Equal(text, Localization.Instance.Get(9));
        // Neither a queued record nor a running timer is left, so the text lives in the table
        // alone.
        Assert.Empty(util.cache.Pending);
        Assert.False(util.cache.TimerPending);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void AWriteWithoutAPathOrThatFailsKeepsTheRecordsAndNeverThrows()
    {
        using var log = new LogCapture();
        var util = L10NTextRemoteUtil.Instance;
        util.SaveText(1, "a");
        // No LocalPath is set yet, so the due write keeps its record; the single error counted
        // further down shows that this case logs none.
        _clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(new[] { "\r--[[1=a]]--" }, util.cache.Pending);

        // The cache "folder" is a file: the write fails, is logged, and the records stay queued.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        util.LocalPath = blocker;
        util.SaveText(2, "b");
        _clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(new[] { "\r--[[1=a]]--", "\r--[[2=b]]--" }, util.cache.Pending);
        Assert.Single(log.Errors);

        util.LocalPath = Path.Combine(_dir, "cache");
        // The new save arms another timer, and its write takes the whole queue in the order the
        // texts were saved.
        util.SaveText(3, "c");
        _clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal("\r--[[1=a]]--\n\r--[[2=b]]--\n\r--[[3=c]]--\n", util.GetAllText());
    }

    [Fact]
    public void GetAllTextCreatesAMissingFileEmpty()
    {
        // Neither folder exists, so reading has to create both along with the file.
        LanguageRemoteUtil.Instance.LocalPath = Path.Combine(_dir, "new", "deep");
        Assert.Equal("", LanguageRemoteUtil.Instance.GetAllText());
        Assert.True(File.Exists(Path.Combine(_dir, "new", "deep", "LanguageRemote.txt")));
    }

    [Fact]
    public void DisposeDropsPendingRecords()
    {
        var util = LanguageRemoteUtil.Instance;
        util.LocalPath = Path.Combine(_dir, "cache");
        util.SaveText(1, "a");
        util.Dispose();
        // Goes past the time the write was due, to show that disposal also stopped it.
        _clock.Advance(TimeSpan.FromSeconds(20));
        Assert.False(File.Exists(CacheFile));
    }

    private static T MakeRemote<T>(out Text text) where T : Behaviour
    {
        var go = new GameObject("t");
        // The Text is added before T, so it is there whenever T looks for it; a component without
        // one logs an error.
        text = go.AddComponent<Text>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Downloads run in real time, so this waits up to 10 seconds of wall time, stepping the loop
    /// and sleeping 2 ms each round. The condition is evaluated again for the assertion.
    /// </summary>
    private void PumpUntil(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.ElapsedMilliseconds < 10000)
        {
            Loop.Step(0.02f);
            Thread.Sleep(2);
        }
        Assert.True(done());
    }

    [Fact]
    public void AKnownIdIsShownAtOnce()
    {
        Localization.Instance.Add(4, "four");
        var r = MakeRemote<L10NTextRemote>(out var text);
        var shown = new List<int>();
        // Set before SetId, because a known text is shown, and the callback run, within that call
        // and without a step of the loop.
        r.onSetText = shown.Add;
        r.SetId(4);
        Assert.Equal("four", text.text);
        Assert.Equal(new[] { 4 }, shown);
        Assert.Equal(4, r.lastId);
    }

    [Fact]
    public void AMissingTextIsFetchedShownAndQueuedUnderTheLanguage()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "remote", "enu"));
        File.WriteAllText(Path.Combine(_dir, "remote", "enu", "8.txt"), "eight");
        File.WriteAllText(Path.Combine(_dir, "remote", "9.txt"), "nine");
        Localization.Startup(true, "enu");
        // LanguageRemote adds the current language to the address, so id 8 is read from
        // remote/enu/8.txt.
        LanguageRemoteUtil.Instance.RemotePath = "file://" + Path.Combine(_dir, "remote");
        var r = MakeRemote<LanguageRemote>(out var text);
        var shown = new List<int>();
        r.onSetText = shown.Add;
        r.SetId(8);
        PumpUntil(() => text.text == "eight");
        Assert.Equal(new[] { 8 }, shown);
        // Once a fetched text has been shown lastId is back at -1, whereas an id known from the
        // start stays in it.
        Assert.Equal(-1, r.lastId);
        Assert.Equal("eight", Localization.Instance.Get(8));
        Assert.Equal(new[] { "\r--[[8=eight]]--" }, LanguageRemoteUtil.Instance.cache.Pending);
    }

    [Fact]
    public void ANewIdBeforeTheDownloadEndsHidesTheOldTextButSavesIt()
    {
        File.WriteAllText(Path.Combine(_dir, "1.txt"), "one");
        Localization.Startup(false, "chs");
        // L10NTextRemote adds no language, so id 1 is read from 1.txt directly in this folder,
        // although the language is "chs".
        L10NTextRemoteUtil.Instance.RemotePath = "file://" + _dir;
        Localization.Instance.Add(2, "two");
        var r = MakeRemote<L10NTextRemote>(out var text);
        r.SetId(1);
        // Id 2 is in the table and shows at once. The download of 1 still runs to its end and
        // saves its text, but the component has moved on and keeps "two".
        r.SetId(2);
        PumpUntil(() => Localization.Instance.ContainsKey(1));
        Assert.Equal("two", text.text);
        Assert.Equal("one", Localization.Instance.Get(1));
        Assert.Single(L10NTextRemoteUtil.Instance.cache.Pending);
    }

    [Fact]
    public void AFailedFetchShowsTheAddressAndRetriesOnEnable()
    {
        Localization.Startup(false, "chs");
        var remote = "file://" + _dir;
        L10NTextRemoteUtil.Instance.RemotePath = remote;
        var r = MakeRemote<L10NTextRemote>(out var text);
        r.SetId(3);
        PumpUntil(() => text.text.StartsWith("Error:"));
        Assert.Equal("Error:" + remote + "/3.txt", text.text);
        // A failed fetch keeps the id, which is what enabling the component uses to try again. The
        // error text isn't put into the table, so the id still counts as missing.
        Assert.Equal(3, r.lastId);
        Assert.False(Localization.Instance.ContainsKey(3));

        File.WriteAllText(Path.Combine(_dir, "3.txt"), "three");
        // Switching off and on again starts the second fetch, which now finds the file.
        r.enabled = false;
        r.enabled = true;
        PumpUntil(() => text.text == "three");
    }

    [Fact]
    public void AnInactiveObjectFetchesNothingAndAComponentWithoutTextLogs()
    {
        using var log = new LogCapture();
        var r = MakeRemote<LanguageRemote>(out var text);
        r.gameObject.SetActive(false);
        // On an inactive object the id is just remembered.
        r.SetId(11);
        Assert.Equal(11, r.lastId);
        Loop.Step(0.02f);
        Assert.Equal("", text.text ?? "");

        var bare = new GameObject("bare").AddComponent<L10NTextRemote>();
        // With no Text on the object the call logs one error that names the component, and doesn't
        // throw.
        bare.SetId(1);
        Assert.Equal(new[] { "L10NTextRemote text is null" }, log.Errors);
    }

    [Fact]
    public void L10NTextFillsItsTextAtStart()
    {
        Localization.Instance.Add(12, "twelve");
        var go = new GameObject("l");
        var text = go.AddComponent<Text>();
        var l = go.AddComponent<L10NText>();
        // Both fields are set before the first step, because the component fills its text when the
        // loop starts it.
        l.text = text;
        l.id = 12;
        Loop.Step(0.02f);
        Assert.Equal("twelve", text.text);
        // Writes the text at once, without a step, and leaves the id field at 12.
        l.SetId(13);
        Assert.Equal("13No value", text.text);
        Assert.Equal(12, l.id);
    }
}
