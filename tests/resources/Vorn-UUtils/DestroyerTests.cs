/*
 * Tests the timer that destroys an object, or returns it to a pool, after a delay, along with
 * pause, restart and disposal. The tests step the engine loop by hand, and a destroyed object
 * shows as equal to null.
 */
using Vorn.Engine;

namespace Vorn.UUtils.Tests;

public class DestroyerTests
{
    private readonly EngineLoop _loop = EngineLoop.StartNew();

    private void Run(float seconds)
    {
        // Steps at most 0.25 s at a time; the small margin keeps rounding from adding a tiny extra
        // step.
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f) _loop.Step(Math.Min(0.25f, seconds - t));
    }

    [Fact]
    public void NoDelayActsBeforeGetReturns()
    {
        var go = new GameObject("g");
        Destroyer.Get(go, 0f);
        _loop.Step(0.01f);
        Assert.True(go == null);
    }

    [Fact]
    public void DestroysAfterTheDelayAndPauseHoldsIt()
    {
        var go = new GameObject("g");
        var d = Destroyer.Get(go, 1f);
        Run(0.5f);
        d.Pause();
        Run(2f);
        Assert.True(go != null);
        d.Upause();
        // The 2 s spent paused do not count: 0.5 + 0.75 = 1.25 s passes the delay of 1 s.
        Run(0.75f);
        Assert.True(go == null);
    }

    [Fact]
    public void ResetPlayCountsTheWholeDelayAgain()
    {
        var go = new GameObject("g");
        var d = Destroyer.Get(go, 1f);
        Run(0.75f);
        d.ResetPlay();
        // 1.5 s in all, but only 0.75 s since the restart.
        Run(0.75f);
        Assert.True(go != null);
        Run(0.5f);
        Assert.True(go == null);
    }

    [Fact]
    public void SceneObjectsGoBackToTheirPool()
    {
        var pool = new GameObjectPool("p", null);
        var go = new GameObject("g");
        Destroyer.Get(go, 0.25f, pool, "k");
        Run(0.75f);
        Assert.True(go != null);
        Assert.True(pool.ContainsKey("k"));
        var tpl = GameObject.CreateTemplate("t");
        var op = new OriginalPool("o", tpl, null, 5, 0);
        var clone = op.Get()!;
        Destroyer.Get(clone, 0f, op);
        // With no delay the clone is back in the pool without a single step.
        Assert.Equal(1, op.Count);
    }

    [Fact]
    public void DisposeLeavesTheTargetAlone()
    {
        var go = new GameObject("g");
        var d = Destroyer.Get(go, 0.5f);
        d.Dispose();
        Run(1f);
        Assert.True(go != null);
    }
}
