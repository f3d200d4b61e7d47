/*
 * Tests GameObjectPool, which stores inactive objects under string keys, along with the facade
 * that finds pools by name and the plain TypePool. Push hides an object, names it after its key
 * and hangs it under the pool's root. By default the object counts from the next frame, so many
 * tests pass delay: false to have it counted at once. Objects that can't be stored are destroyed,
 * and tests step the loop before checking for that.
 */
using Vorn.Engine;

namespace Vorn.Pool.Tests;

public class GameObjectPoolTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.StartNew();

    public void Dispose() => TypePoolFacade.DisposeInstance();

    private static GameObject Obj(string name = "o") => new(name);

    [Fact]
    public void DefaultPoolKeepsTenAKeyAndDestroysTheEleventh()
    {
        var pool = GameObjectPoolFacade.Instance.GetDefaultPool()!;
        // A Capacity of 0 sets no limit on the total, as the ten objects stored below show; 300 is
        // the cache time in seconds.
        Assert.Equal((0, 10, 300f), (pool.Capacity, pool.KeyCapacity, pool.DefaultCacheTime));
        var objs = Enumerable.Range(0, 11).Select(i => Obj()).ToList();
        foreach (var o in objs) pool.Push(o, "k", GameObjectPool.NoKeyCacheTime, delay: false);
        _loop.Step(0.1f);
        Assert.Equal(10, pool.Count);
        // The list still holds the reference, so Assert.Null would fail; the engine's == treats a
        // destroyed object as null.
        Assert.True(objs[10] == null);
        Assert.All(objs.Take(10), o => Assert.True(o != null && !o.activeSelf && o.name == "k"));
    }

    [Fact]
    public void DelayedPushIsCountedOnTheNextFrame()
    {
        var pool = new GameObjectPool("p", null);
        var o = Obj();
        // The object is hidden, renamed and moved under the root within the call; just the key and
        // the count wait for the next frame.
        pool.Push(o, "k");
        Assert.False(pool.ContainsKey("k"));
        Assert.Equal(0, pool.Count);
        Assert.False(o.activeSelf);
        Assert.Equal("k", o.name);
        Assert.True(o.transform.parent == pool.root!.transform);
        _loop.Step(0.1f);
        Assert.True(pool.ContainsKey("k"));
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void TakingTheLastObjectRemovesTheKey()
    {
        var pool = new GameObjectPool("p", null);
        var o = Obj();
        pool.Push(o, "k", delay: false);
        var got = pool.Get("k");
        Assert.True(got == o);
        Assert.True(o.activeSelf);
        // No empty key is left behind, so the next Get finds nothing and returns null.
        Assert.False(pool.ContainsKey("k"));
        Assert.Null(pool.Get("k"));
    }

    [Fact]
    public void AFullPoolClearsTheKeyOfItsOldestStoredObject()
    {
        var pool = new GameObjectPool("p", null, capacity: 2);
        pool.Push(Obj(), "a", delay: false);
        pool.Push(Obj(), "b", delay: false);
        // The pool is full with a and b, so the key of the oldest object, "a", is cleared to make
        // room.
        pool.Push(Obj(), "c", delay: false);
        Assert.Equal(2, pool.Count);
        Assert.False(pool.ContainsKey("a"));
        Assert.True(pool.ContainsKey("b") && pool.ContainsKey("c"));
    }

    [Fact]
    public void AFullPoolNeverGrowsPastItsCapacity()
    {
        // An object taken but not moved away sits first under the root: it is not stored and cannot make room.
        var pool = new GameObjectPool("p", null, capacity: 1);
        pool.Push(Obj(), "x", delay: false);
        var taken = pool.Get("x")!;
        pool.Push(Obj(), "a", delay: false);
        // Here "a" is what is stored, so it is cleared for "b", although the taken object is still
        // the root's first child.
        pool.Push(Obj(), "b", delay: false);
        Assert.Equal(1, pool.Count);
        Assert.True(pool.ContainsKey("b"));
        Assert.True(taken.transform.parent == pool.root!.transform);
    }

    [Fact]
    public void FullKeysEmptyKeysAndDisposedPoolsDestroyThePushedObject()
    {
        var pool = new GameObjectPool("p", null, keyCapacity: 1);
        pool.Push(Obj(), "k", delay: false);
        // The key already holds its one allowed object, so this one is refused; the next is
        // refused for its empty key.
        var extra = Obj();
        pool.Push(extra, "k", delay: false);
        var empty = Obj();
        pool.Push(empty, "", delay: false);
        _loop.Step(0.1f);
        Assert.True(extra == null && empty == null);
        pool.Dispose();
        var late = Obj();
        // A disposed pool still takes the call, but destroys the object instead of throwing.
        pool.Push(late, "k", delay: false);
        _loop.Step(0.1f);
        Assert.True(late == null);
    }

    [Fact]
    public void TimedClearingTakesOneIdleKeyAPassAndOwnTimesNeedAClearingPool()
    {
        // Both keys have been idle for more than 1 s at the first clearing, yet a pass takes just
        // one, so emptying the pool needs the passes at 1.5 s and 2.0 s.
        var pool = new GameObjectPool("p", null, defaultCacheTime: 1f);
        pool.Push(Obj(), "a", delay: false);
        pool.Push(Obj(), "b", delay: false);
        for (int i = 0; i < 6; i++) _loop.Step(0.25f); // 1.5 s: the pass at 1.5 s clears one idle key
        Assert.Equal(1, pool.Count);
        for (int i = 0; i < 2; i++) _loop.Step(0.25f); // 2.0 s: the next pass clears the other
        Assert.Equal(0, pool.Count);

        // This pool has no default cache time and so runs no clearing: "k" outlives its own 5 s
        // even after 40 steps of 0.25 s, which make 10 s.
        var never = new GameObjectPool("q", null);
        never.Push(Obj(), "k", 5f, delay: false);
        for (int i = 0; i < 40; i++) _loop.Step(0.25f);
        Assert.True(never.ContainsKey("k"));
    }

    [Fact]
    public void FacadeRoutesByNameAndLogsANullTarget()
    {
        var f = GameObjectPoolFacade.Instance;
        // Error lines are switched on through a static flag, so that the logged line can be
        // captured.
        Logger.errorEnable = true;
        using (var log = new LogCapture())
        {
            f.Push(null!, "", "k");
            Assert.True(log.Has(LogType.Error, "GameObjectPoolFacade.Push target is null,poolName =  key = k"));
        }
        var o = Obj();
        f.Push(o, "", "k", delay: false);
        // The object pushed under "" comes back under null, so both names lead to the same pool.
        Assert.True(f.Get(null!, "k") == o);
        var lost = Obj();
        // No pool is called "nope", so the object is destroyed instead of being left in the scene.
        f.Push(lost, "nope", "k");
        _loop.Step(0.1f);
        Assert.True(lost == null);
        // A name already in use returns the existing pool.
        Assert.Same(f.CreatePool("mine", 5), f.CreatePool("mine"));
        f.ReleasePool("mine");
        Assert.Null(f.GetPool("mine"));
    }

    [Fact]
    public void TypePoolCounts()
    {
        var pool = new TypePool<List<int>>();
        // An empty pool makes a new object: 1 in all, 0 inactive, so 1 active. Pushing it back
        // moves it to the inactive side, and the next Get hands out the same one.
        var a = pool.Get();
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countInactive, pool.countActive));
        pool.Push(a);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(a, pool.Get());
        // With false nothing is made when there is nothing to take, so the result is null.
        Assert.Null(TypePoolFacade.Instance.Get<List<string>>(false));
        Assert.NotNull(TypePoolFacade.Instance.Get<List<string>>(true));
    }
}
