/*
 * Tests ResFacade, which loads assets by path below Resources.rootPath and counts their users by
 * path and type. The constructor points that static root at the fixture's folder and fills it with
 * a.txt and ui/stored.txt; Dispose puts the old root back. Tests load and unload through the
 * shared ResFacade.Instance, then read the counts from its cache. Those that wait for an
 * asynchronous load step the engine loop through Until.
 */
using Vorn.Engine;

using Vorn.Asset.Tests.Bundles;

namespace Vorn.Asset.Tests.Res;

public class ResFacadeTests : IDisposable
{
    private readonly BundleFixture _fx = new();
    /// <summary>
    /// Read by the field initialiser, before the constructor body redirects the root, so Dispose
    /// can restore the earlier value.
    /// </summary>
    private readonly string _oldRoot = Resources.rootPath;

    public ResFacadeTests()
    {
        Resources.rootPath = _fx.Root;
        File.WriteAllText(Path.Combine(_fx.Root, "a.txt"), "A");
        Directory.CreateDirectory(Path.Combine(_fx.Root, "ui"));
        File.WriteAllText(Path.Combine(_fx.Root, "ui", "stored.txt"), "S");
    }

    public void Dispose()
    {
        Resources.rootPath = _oldRoot;
        _fx.Dispose();
    }

    /// <summary>
    /// Steps at most 200 frames, sleeping 1 ms after each so that background work can progress. The
    /// condition is evaluated once more for the assertion, so it must have no side effects.
    /// </summary>
    private void Until(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++) { _fx.Loop.Step(0.02f); Thread.Sleep(1); }
        Assert.True(done());
    }

    [Fact]
    public void ThreeLoadsAndTwoUnloadsLeaveOneThenTheThirdRemovesThePath()
    {
        var f = ResFacade.Instance;
        // With true as the second argument each load adds one to the count: 3 loads less 2 unloads
        // leave 1.
        for (int i = 0; i < 3; i++) Assert.NotNull(f.Load<TextAsset>("a", true, false));
        f.UnloadAsset("a", typeof(TextAsset));
        f.UnloadAsset("a", typeof(TextAsset));
        Assert.Equal(1, f.cache!.GetCount("a", typeof(TextAsset)));
        f.UnloadAsset("a", typeof(TextAsset));
        Assert.False(f.cache.acMap.ContainsKey("a"));
        // With false the load adds no count, and GetCount then gives null, not 0.
        f.Load<TextAsset>("a", false, false);
        Assert.Null(f.cache.GetCount("a", typeof(TextAsset)));
    }

    [Fact]
    public void MappedPathsAreAskedButTheCallersPathKeys()
    {
        var f = ResFacade.Instance;
        // The map turns "logical" into "ui/stored" for reading alone; the cache entry stays under
        // "logical".
        f.Init(new Dictionary<string, string> { ["logical"] = "ui/stored" });
        var t = f.Load<TextAsset>("logical", true, false);
        Assert.Equal("S", t!.text);
        Assert.NotNull(f.GetAssetCache("logical", typeof(TextAsset)));
        Assert.Null(f.Load<TextAsset>("missing", true, false));
        Assert.Null(f.Load<TextAsset>("../outside", true, false));
        Assert.Null(f.Load<TextAsset>("/etc/passwd", true, false));
    }

    [Fact]
    public void KeysNeverCollideBetweenPathAndTypeNames()
    {
        var f = ResFacade.Instance;
        var go = new GameObject("g");
        // "ui/xGame" is "ui/x" followed by the first letters of "GameObject", so a key must keep
        // path and type apart.
        f.AddAssetCache("ui/xGame", typeof(EngineObject), go);
        Assert.Null(f.GetAssetCache("ui/x", typeof(GameObject)));
        Assert.NotEqual(ResLoaderAsync.GetKey("ui/xGame", typeof(EngineObject)), ResLoaderAsync.GetKey("ui/x", typeof(GameObject)));
    }

    [Fact]
    public void AsyncRequestsShareOneLoadAndTheLaterIsServedFirst()
    {
        var f = ResFacade.Instance;
        var order = new List<string>();
        Assert.Null(f.LoadAsync<TextAsset>("a", true, false, (t, p) => order.Add("first")));
        Assert.Null(f.LoadAsync<TextAsset>("a", true, false, (t, p) => order.Add("second")));
        Assert.NotNull(f.GetResourceRequest("a", typeof(TextAsset)));
        Until(() => order.Count == 2);
        Assert.Equal(new[] { "second", "first" }, order);
        // Both requests asked to be counted, so one shared load leaves a count of 2.
        Assert.Equal(2, f.cache!.GetCount("a", typeof(TextAsset)));
        // cached now: the callback runs before the call returns
        bool now = false;
        Assert.NotNull(f.LoadAsync<TextAsset>("a", false, false, (t, p) => now = true));
        Assert.True(now);
    }

    [Fact]
    public void ARequestMadeByACallbackDuringCompletionIsServed()
    {
        var f = ResFacade.Instance;
        var got = new List<string>();
        f.LoadAsync<TextAsset>("a", false, false, (t, p) =>
        {
            got.Add("outer");
            // Asked for while the outer request is still being completed, so it must not get lost
            // when that request is cleared away.
            f.LoadAsync<TextAsset>("a", false, false, (t2, p2) => got.Add("inner:" + (t2 == null ? "none" : t2.text)));
        });
        Until(() => got.Count == 2);
        Assert.Equal("inner:A", got[1]);
    }

    [Fact]
    public void AMissingAsyncResourceCallsBackWithNone()
    {
        var f = ResFacade.Instance;
        // The start value tells "never called" apart from "called with null".
        object? got = "unset";
        f.LoadAsync("nothing", true, false, (o, p) => got = o);
        Until(() => got == null);
        Assert.False(f.cache!.acMap.ContainsKey("nothing"));
    }

    [Fact]
    public void TheDeferredSweepRunsTenSecondsAfterTheLastCall()
    {
        var f = ResFacade.Instance;
        f.Load<TextAsset>("a", true, false);
        f.ClearAssetNoCached(false);
        // Twenty steps of 0.25 s put 5 s between the two requests; the 36 steps after the second
        // add 9 s.
        for (int i = 0; i < 20; i++) _fx.Loop.Step(0.25f);
        f.ClearAssetNoCached(false);
        for (int i = 0; i < 36; i++) _fx.Loop.Step(0.25f);
        Assert.True(f.cache!.acMap.ContainsKey("a")); // held: the sweep only drops counts of 0
        f.UnloadAsset("a");
        Assert.False(f.cache.acMap.ContainsKey("a"));
    }
}
