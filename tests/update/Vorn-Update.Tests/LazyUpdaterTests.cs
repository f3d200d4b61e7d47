/*
 * Drives the lazy updater from its static start to completion, stop or injected failure, and
 * checks both the requests in the server log and the content of the writable folder. Most tests
 * install an old build, serve a new one and call Start, which hooks the completion callback before
 * the first frame is stepped. LazyUpdater keeps static state, so Dispose stops a running update
 * and restores the pause scale before the base class cleans up.
 */
using System.Globalization;
using Vorn.ContentServer;
using Vorn.Engine;

namespace Vorn.Update.Tests;

/// <summary>
/// The lazy updater against the loopback server, its pauses shortened a hundredfold: the request
/// order, retries, the once-only start, a clean stop, and verified staging.
/// </summary>
public class LazyUpdaterTests : UpdateTest
{
    /// <summary>
    /// Holds one thread id per completion, so its length shows how often the callback ran and its
    /// content on which thread.
    /// </summary>
    private readonly List<int> _completedOn = new();
    private string _v1 = "", _v2 = "";

    public LazyUpdaterTests()
    {
        // A pause of 5 seconds becomes 50 milliseconds.
        LazyUpdater.pauseScale = 0.01;
    }

    public override void Dispose()
    {
        LazyUpdater.StopLazyUpdate();
        LazyUpdater.pauseScale = 1;
        base.Dispose();
    }

    /// <summary>Old content installed, new content served (bundle b2 changed, b5 added).</summary>
    private void OldInstalledNewServed()
    {
        _v1 = Build("v1", 1);
        _v2 = Build("v2", 2, variant: 1, extraBundles: 1);
        Install(_v1);
        Serve(_v2);
    }

    private LazyUpdater Start(string root)
    {
        LazyUpdater.StartLazyUpdate(0, root, Local);
        // The updater lives on a game object found by its fixed name; the callback can still be
        // attached here because no frame has been stepped since the start.
        var lazy = GameObject.Find(LazyUpdater.ObjectName)!.GetComponent<LazyUpdater>()!;
        lazy.onCompelte = () => _completedOn.Add(Environment.CurrentManagedThreadId);
        return lazy;
    }

    private bool StepUntilComplete() => StepUntil(() => _completedOn.Count > 0);

    /// <summary>The names of the served list that differ between the two builds, in list order.</summary>
    private static List<string> ChangedNames(string from, string to)
    {
        var a = new UpdaterFilesInfo();
        a.Decode(Text(Path.Combine(from, "files.txt")));
        var b = new UpdaterFilesInfo();
        b.Decode(Text(Path.Combine(to, "files.txt")));
        // An entry counts as changed when no old entry has both the same name and the same md5,
        // which covers altered and added files alike. Filtering the new list keeps its order.
        return b.datas!.Where(d => a.datas!.All(o => o.name != d.name || o.md5 != d.md5)).Select(d => d.name).ToList();
    }

    /// <summary>Every live file of the writable folder with its digest (the staging folder left out).</summary>
    private Dictionary<string, string> Snapshot() => Directory.GetFiles(Local, "*", SearchOption.AllDirectories)
        .Where(f => !Path.GetRelativePath(Local, f).StartsWith(".staging", StringComparison.Ordinal))
        .ToDictionary(f => Path.GetRelativePath(Local, f), EncryptUtils.md5file);

    [Fact]
    public void An_empty_root_only_warns()
    {
        Start("");
        for (int i = 0; i < 20; i++) EngineLoop.Current.Step(0.02f);
        Assert.EndsWith("懒加载：无效的懒加载地址,跳过懒加载。url为空", Assert.Single(Warnings));
        Assert.Empty(Server.Log);
        Assert.Empty(_completedOn);
    }

    [Fact]
    public void Changed_files_come_in_list_order_then_the_version_file_and_complete_once_on_the_main_thread()
    {
        OldInstalledNewServed();
        var changed = ChangedNames(_v1, _v2);
        // With fewer than two changed files the order check below would prove nothing.
        Assert.True(changed.Count >= 2, "the two builds should differ in at least two files");
        // The stamps hold whole seconds only, so the window is widened to allow for the lost
        // fraction.
        var before = DateTime.Now.AddSeconds(-1);
        Start(Root);
        Assert.True(StepUntilComplete(), "no onCompelte within 30 s");
        // Further frames would expose a second completion.
        for (int i = 0; i < 10; i++) EngineLoop.Current.Step(0.02f);
        var after = DateTime.Now.AddSeconds(1);

        // version.txt must be last: a folder may claim the new version only once the files
        // belonging to it are there.
        Assert.Equal(["files.txt", .. changed, "version.txt"], Requested());
        Assert.Equal([Environment.CurrentManagedThreadId], _completedOn);
        Assert.Equal(2, LocalState(_v1, _v2));
        Assert.False(Directory.Exists(Path.Combine(Local, ".staging")));
        // Each request carries the local time at which it was sent.
        var stamps = Server.Log.Select(r => DateTime.ParseExact(r.Stamp!, "yyyyMMddHHmmss", CultureInfo.InvariantCulture)).ToList();
        Assert.All(stamps, s => Assert.InRange(s, before.AddSeconds(-1), after));
        // Requests sent within one second share a stamp; the sort is compared by value, so such
        // ties do no harm.
        Assert.Equal(stamps.OrderBy(s => s), stamps);
        Assert.Contains("懒加载：取files.txt成功", Warnings);
    }

    [Fact]
    public void When_everything_matches_only_the_list_is_asked_for()
    {
        var v1 = Build("v1", 1);
        Install(v1);
        Serve(v1);
        Start(Root);
        Assert.True(StepUntilComplete());
        // Nothing differs, so even version.txt is not fetched, yet completion is still reported
        // once.
        Assert.Equal(["files.txt"], Requested());
        Assert.Single(_completedOn);
    }

    [Fact]
    public void A_list_answered_404_once_is_asked_again_after_the_pause()
    {
        var v1 = Build("v1", 1);
        Install(v1);
        Serve(v1);
        Server.SetFault(Prefix + "/files.txt", new FaultRule { FailFirst = 1, FailStatus = 404 });
        Start(Root);
        Assert.True(StepUntilComplete());
        Assert.Equal(["files.txt", "files.txt"], Requested());
        Assert.Equal([404, 200], Server.Log.Select(r => r.Status));
        // The message names the unscaled 5 seconds, although the pause here lasts about a
        // hundredth of that.
        Assert.Contains("懒加载：取files.txt失败,5秒后重新尝试", Warnings);
    }

    [Fact]
    public void A_server_that_always_answers_404_is_asked_until_the_update_is_stopped()
    {
        var v1 = Build("v1", 1);
        Serve(v1);
        Server.SetFault(Prefix + "/files.txt", new FaultRule { Status = 404 });
        Start(Root);
        // Four requests show that the updater goes on asking well beyond a first retry.
        Assert.True(StepUntil(() => Server.RequestCount(Prefix + "/files.txt") >= 4));
        LazyUpdater.StopLazyUpdate();
        // One frame lets the stop take effect before the request count is taken as the baseline.
        EngineLoop.Current.Step(0.02f);
        var count = Server.Log.Count;
        // At 50 milliseconds a pause, this leaves room for about six more requests if the updater
        // were still alive.
        Thread.Sleep(300);
        for (int i = 0; i < 5; i++) EngineLoop.Current.Step(0.02f);
        Assert.Equal(count, Server.Log.Count);
        Assert.Null(GameObject.Find(LazyUpdater.ObjectName));
        Assert.Empty(_completedOn);
    }

    [Fact]
    public void A_second_start_keeps_the_first_arguments()
    {
        LazyUpdater.StartLazyUpdate(7, "http://127.0.0.1:1/a", "/tmp/first");
        LazyUpdater.StartLazyUpdate(1, "http://127.0.0.1:1/b", "/tmp/second");
        // The argument true includes inactive objects, so a second updater could not hide from the
        // check.
        var lazy = Assert.Single(EngineObject.FindObjectsOfType<LazyUpdater>(true));
        Assert.Equal((7f, "http://127.0.0.1:1/a", "/tmp/first"), (lazy.delayTime, lazy.updateUrl, lazy.localUrl));
    }

    [Fact]
    public void Stopped_during_a_stalled_download_nothing_further_is_asked_for_or_changed()
    {
        OldInstalledNewServed();
        var first = ChangedNames(_v1, _v2)[0];
        // The first changed file stalls after five bytes, which holds the update inside its first
        // download.
        var stall = Server.SetFault(Prefix + "/" + first, new FaultRule { StallAfter = 5 });
        Start(Root);
        Assert.True(StepUntil(() => stall.Stalled > 0));
        // Taken while the download hangs; an equal snapshot later means no live file was added,
        // removed or altered.
        var files = Snapshot();
        var requests = Server.Log.Count;

        // The stop has to precede the release, or the rest of the body could arrive and the update
        // move on.
        LazyUpdater.StopLazyUpdate();
        stall.Release();
        Thread.Sleep(300);
        for (int i = 0; i < 10; i++) EngineLoop.Current.Step(0.02f);

        Assert.Equal(requests, Server.Log.Count);
        Assert.Equal(files, Snapshot());
        Assert.Equal(1, LocalState(_v1, _v2));
        Assert.Empty(_completedOn);
    }

    [Fact]
    public void A_cut_close_delimited_body_is_fetched_again_and_never_goes_live()
    {
        OldInstalledNewServed();
        var first = ChangedNames(_v1, _v2)[0];
        // A close-delimited body has no announced length, so a cut after 10 bytes looks like a
        // normal end and only the MD5 check can reveal it. The fault applies once, so the second
        // fetch gets the whole file.
        Server.SetFault(Prefix + "/" + first, new FaultRule { Times = 1, Framing = Framing.CloseDelimited, CutAfter = 10, CutMode = CutMode.Close });
        Start(Root);
        Assert.True(StepUntilComplete());
        Assert.Equal(2, Requested().Count(p => p == first));
        Assert.Equal(2, LocalState(_v1, _v2));
        Assert.Contains(Warnings, w => w.Contains(first, StringComparison.Ordinal) && w.Contains("MD5", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_starts_a_lazy_update_hears_its_end_and_downloads_a_file_itself()
    {
        OldInstalledNewServed();
        using var s = new BoundState(typeof(LazyUpdater));
        // Double brackets form a Lua long string, in which backslashes of a local path are not
        // read as escapes. The script copies Bytes before it calls Dispose, since the downloader
        // drops them there.
        s.Run($@"done = 0; got = nil
            LazyUpdater.StartLazyUpdate(0, '{Root}', [[{Local}]])
            local go = GameObject.Find(LazyUpdater.ObjectName)
            go:GetComponent(typeof(LazyUpdater)).onCompelte = function() done = done + 1 end
            local d = HttpDownloader.New('{Root}/version.txt', '', true)
            d.onComplete = function(h) got = h.Bytes; h:Dispose() end");
        // Lua numbers come back as doubles, hence 1.0; both the lazy update and the script's own
        // download must have finished.
        Assert.True(StepUntil(() => Equals(s.Run("return done"), 1.0) && s.Run("return got") != null));
        Assert.Equal(Text(Path.Combine(_v2, "version.txt")), s.Run("return got") as string);
        Assert.Equal(2, LocalState(_v1, _v2));
        s.Run("LazyUpdater.StopLazyUpdate()");
        EngineLoop.Current.Step(0.02f);
        Assert.Null(GameObject.Find(LazyUpdater.ObjectName));
    }

    /// <summary>
    /// The lazy update stopped at every disk operation of its staging and commit, then an offline
    /// start-up update: the folder holds the old or the new content, complete.
    /// </summary>
    [Fact]
    public void Interrupted_at_any_disk_operation_the_next_update_finds_one_complete_version()
    {
        OldInstalledNewServed();
        Start(Root);
        Assert.True(StepUntilComplete());
        // The undisturbed run yields the number of operations, and the loop then replays the
        // update once for each.
        var total = UpdateFiles.operations;
        Assert.True(total >= 6, "expected staging and commit operations, got " + total);
        var seen = new HashSet<double>();
        for (long k = 1; k <= total; k++)
        {
            Restart();
            // Every round starts again from the complete old content, whatever the previous round
            // left behind.
            Directory.Delete(Local, true);
            Install(_v1);
            Server.ResetCounters();
            UpdateFiles.Reset();
            // Set after the reset, which would otherwise clear it, and before the start, so that
            // counting begins with this run.
            UpdateFiles.failFrom = k;
            _completedOn.Clear();
            Start(Root);
            Assert.True(StepUntil(() => UpdateFiles.crashed || _completedOn.Count > 0), "k=" + k);
            LazyUpdater.StopLazyUpdate();
            EngineLoop.Current.Step(0.02f);
            // The failure is lifted before the offline update, which must be able to tidy up on
            // disk.
            UpdateFiles.Reset();

            Restart();
            // An empty root leaves the server out, so the folder has to be made consistent from
            // what is on disk.
            RunUpdate("");
            var state = LocalState(_v1, _v2);
            Assert.True(state is 1 or 2, $"k={k}: the folder holds {state}");
            seen.Add(state);
        }
        // Both versions must turn up over all rounds, which proves that the stop points lie on
        // either side of the commit.
        Assert.Equal([1.0, 2.0], seen.Order());
    }
}
