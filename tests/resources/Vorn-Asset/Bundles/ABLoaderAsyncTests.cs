/*
 * Covers loads that finish in later frames: shared loading, holds, cancelling, batches, failures
 * and unloading in between. Requests are queued on the facade and move on only while the loop is
 * stepped, with bundle decoding on a worker thread, so the helpers pair each step with a short
 * sleep. Until waits for an expected result, while Frames runs a fixed number of frames to show
 * that something does not happen. Callbacks write to local counters and lists, which the tests
 * then compare.
 */
using Vorn.Engine;

namespace Vorn.Asset.Tests.Bundles;

public class ABLoaderAsyncTests : IDisposable
{
    private readonly BundleFixture _fx = new();

    public ABLoaderAsyncTests() { _fx.Build(); }

    public void Dispose() => _fx.Dispose();

    private void Frames(int n = 30)
    {
        for (int i = 0; i < n; i++)
        {
            _fx.Loop.Step(0.02f);
            Thread.Sleep(1); // let the worker that decodes bundles run
        }
    }

    private void Until(Func<bool> done, int max = 400)
    {
        // Stops at the first frame that meets the condition. The limit turns a lost callback into
        // a failed assertion instead of an endless loop.
        for (int i = 0; i < max && !done(); i++) { _fx.Loop.Step(0.02f); Thread.Sleep(2); }
        Assert.True(done());
    }

    [Fact]
    public void ACachedAssetCallsBackBeforeTheCallReturnsAndACachedBundleInALaterFrame()
    {
        var f = _fx.Facade();
        // Keeps both the bundle and the asset cached, which sets up the two cases below.
        f.LoadAsset("d", "x", true, true, false);
        var got = new List<string>();
        f.LoadAssetAsync("d", "x", false, false, false, (o, ab, name) => got.Add(ab + "/" + name));
        Assert.Equal(new[] { "d/x" }, got);
        f.LoadABAsync("d", false, (b, n) => got.Add("bundle " + n));
        // Still one entry: the bundle callback waits for a frame even though the bundle is loaded,
        // so callers must not expect its result when the call returns.
        Assert.Single(got);
        Until(() => got.Count == 2);
        Assert.Equal("bundle d", got[1]);
    }

    [Fact]
    public void RequestsForOneBundleShareOneLoadAndAreServedInOrder()
    {
        var f = _fx.Facade();
        var got = new List<string>();
        f.LoadAssetAsync("a", "x", false, false, false, (o, ab, n) => got.Add("1:" + ((TextAsset)o!).text));
        // The second request joins the load already under way for a.ab. Its list result keeps null
        // in the place of the missing name, hence 2 entries with the second one null.
        f.LoadAssetAsync("a", new List<string> { "y", "nope" }, false, false, false, (list, ab, names) => got.Add("2:" + list.Count + ":" + (list[1] == null)));
        Assert.True(f.abAsync!.hasAsyncOperation);
        Until(() => got.Count == 2);
        Assert.Equal(new[] { "1:x of a.ab", "2:2:True" }, got);
        Assert.False(f.abAsync.hasAsyncOperation);
        // Counts the loaded bundles themselves, since a second load of the same file would not
        // show in the callbacks.
        Assert.Equal(1, AssetBundle.GetAllLoadedAssetBundles().Count(b => b.name == "a.ab"));
    }

    [Fact]
    public void EachServedRequestThatAskedToKeepTheBundleAddsItsOwnHold()
    {
        var f = _fx.Facade();
        int done = 0;
        f.LoadABAsync("a", true, (b, n) => done++);
        f.LoadABAsync("a", true, (b, n) => done++);
        f.LoadABAsync("a", false, (b, n) => done++);
        Until(() => done == 3);
        // Three requests share one load but only two asked to keep it, so the count is 2. d
        // follows with 2 and not 4, although a reaches it through both b and c.
        Assert.Equal(2, f.abCache!.GetABCount("a.ab"));
        Assert.Equal(2, f.abCache.GetABCount("d.ab"));
        f.UnloadAssetBundle("a");
        f.UnloadAssetBundle("a");
        Assert.Equal(0, f.abCache.GetABCount("d.ab") ?? 0);
    }

    [Fact]
    public void BundlesAreNotUnloadedWhileRequestsWait()
    {
        var f = _fx.Facade();
        f.LoadAB("d", true, false);
        int done = 0;
        f.LoadABAsync("b", false, (x, n) => done++);
        // This drops d's only hold, so the forced collection would unload it. The waiting request
        // for b, which needs d, prevents that until it has been served.
        f.UnloadAssetBundle("d");
        f.GC(true);
        Assert.NotNull(f.GetABCache("d.ab"));
        Until(() => done == 1);
        f.GC(true);
        Assert.Null(f.GetABCache("d.ab"));
    }

    [Fact]
    public void MissingBundlesStillServeTheirRequests()
    {
        var f = _fx.Facade();
        var got = new List<object?>();
        f.LoadAssetAsync("none", "x", false, false, false, (o, ab, n) => got.Add(o));
        f.LoadABAsync("none", false, (b, n) => got.Add(b));
        // Both callbacks must still run, with null, so a caller waiting on a missing bundle is not
        // left hanging.
        Until(() => got.Count == 2);
        Assert.All(got, Assert.Null);
        Assert.Contains(_fx.Errors, e => e.StartsWith("异步加载AssetBundle错误,abRealName=none.ab"));
        Assert.Contains(_fx.Errors, e => e == "ABLoaderAsync LoadAsset失败。request.abRName=none.ab, assetName=x");
    }

    [Fact]
    public void ASynchronousLoadFinishesAnInFlightCreation()
    {
        var f = _fx.Facade();
        bool called = false;
        f.LoadABAsync("d", false, (b, n) => called = true);
        // One frame is enough to start the creation but the callback has not been awaited, so the
        // synchronous load below meets the bundle half-way.
        _fx.Loop.Step(0.02f); // the routine starts the creation
        var t = f.LoadAsset<TextAsset>("d", "x", false, false, false);
        Assert.Equal("x of d.ab", t!.text);
        // The synchronous load must not swallow the earlier request; its callback still comes.
        Until(() => called);
    }

    [Fact]
    public void CancellingReachesOnlyWaitingRequests()
    {
        var f = _fx.Facade();
        int a = 0, b = 0;
        Action<EngineObject?, string, string> cbA = (o, x, y) => a++;
        Action<EngineObject?, string, string> cbB = (o, x, y) => b++;
        f.LoadAssetAsync("a", "x", false, false, false, cbA);
        f.LoadAssetAsync("c", "x", false, false, false, cbA);
        f.LoadAssetAsync("c", "y", false, false, false, cbB);
        // Matches by callback, so both cbA requests go, across two bundles, while cbB on the same
        // bundle c is still served.
        f.LoadAssetAsyncBreak(cbA);
        Frames(60);
        Assert.Equal((0, 1), (a, b));
        f.LoadAssetAsyncBreak((Action<EngineObject?, string, string>)null!); // an absent callback matches nothing
    }

    [Fact]
    public void BatchQueuesRunBatchByBatchAndCompleteOnce()
    {
        var f = _fx.Facade();
        var order = new List<string>();
        int completes = 0;
        f.QueueLoadABAsync(2, new List<string> { "a", "b", "c", "d", "ui/main" }, false, (ab, n) => order.Add(n), () => completes++);
        Until(() => completes == 1);
        Assert.Equal(5, order.Count);
        // The batches are a and b, then c and d, then ui/main. Order inside a batch is not
        // promised, so the first two are sorted before comparing; the last batch has one name and
        // can be checked by position.
        Assert.Equal(new[] { "a", "b" }, order.Take(2).OrderBy(x => x));
        Assert.Equal("ui/main", order[4]);
        Frames(5);
        Assert.Equal(1, completes);
        f.QueueLoadABAsync(2, new List<string>(), false, null, () => completes++);
        // An empty list does not call its completion callback before returning, so the count is
        // still 1.
        Assert.Equal(1, completes);
        f.QueueLoadABAsync(0, new List<string> { "d" }, false, null, () => completes++);
        Until(() => completes == 2);
        Assert.Contains(_fx.Warnings, w => w.Contains("batch size of 0 is taken as 1"));
    }

    [Fact]
    public void AFailingCallbackDoesNotStopTheOthers()
    {
        var f = _fx.Facade();
        int served = 0;
        // The exception is logged and the second request for the same bundle is still served.
        f.LoadABAsync("d", false, (b, n) => throw new InvalidOperationException("boom"));
        f.LoadABAsync("d", false, (b, n) => served++);
        Until(() => served == 1);
        Assert.Contains(_fx.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void ASweepWhileRequestsAreBeingServedUnloadsNothing()
    {
        var f = _fx.Facade();
        int ok = 0, failed = 0;
        for (int i = 0; i < 20; i++)
            f.LoadAssetAsync("ui/main", i % 2 == 0 ? "x" : "y", false, false, false, (o, a, n) => { if (o != null) ok++; else failed++; });
        // Collection is forced between frames while twenty requests for one unheld bundle are
        // served. If it were unloaded midway, later requests would get null and count as failed.
        for (int i = 0; i < 400 && ok + failed < 20; i++)
        {
            _fx.Loop.Step(0.02f);
            f.GC(true); // a collection pass in every frame
            Thread.Sleep(1);
        }
        Assert.Equal((20, 0), (ok, failed));
    }

    [Fact]
    public void TheOlderRequestQueueRunsBatchesWhenItsOwnerReportsEndedRequests()
    {
        var f = _fx.Facade();
        var q = new ABLoaderAsyncRequestQueue(f.abAsync!);
        var ended = new List<string>();
        ABLoaderAsyncRequestQueue.RequestQueue? queue = null;
        // The queue does not notice finished requests by itself: each callback has to report back.
        // The lambda reads the queue variable when it runs, which must be after Add has returned
        // and assigned it.
        ABLoaderAsync.Request Req(string n) => new() { abRName = ABFacade.GetABRealName(n), abName = n, onLoadABFunc = (b, name) => { ended.Add(name); q.OnRequestComplete(queue!); } };
        int done = 0;
        queue = q.Add(2, new List<ABLoaderAsync.Request> { Req("a"), Req("b"), Req("d") }, () => done++);
        Until(() => done == 1);
        Assert.Equal(3, ended.Count);
        // With a batch size of 2, d starts only after both a and b have reported, so it ends last.
        Assert.Equal("d", ended[2]);
        Assert.Empty(q.requestList);
    }
}
