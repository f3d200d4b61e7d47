/*
 * Drives the engine loop by hand and checks what one step does: the order of its phases, the clock
 * values it publishes and the number of fixed steps it runs. The tests step the Loop that the base
 * class starts with a manual clock, so elapsed time is exactly what they pass in. Time settings
 * are global and must be set before the step they are meant to affect.
 */
using System.Collections;
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class FrameOrderTests : EngineTest
{
    private sealed class Probe : Behaviour
    {
        public List<string> log = null!;
        protected override void Start() => log.Add("Start");
        protected override void FixedUpdate() => log.Add("FixedUpdate");
        protected override void Update() => log.Add("Update");
        protected override void LateUpdate() => log.Add("LateUpdate");
        protected override void OnGUI() => log.Add("OnGUI");
        protected override void OnDestroy() => log.Add("destroyed");
    }

    [Fact]
    public void OneStepRunsThePhasesInOrder()
    {
        var log = new List<string>();
        Time.fixedDeltaTime = 0.05f;
        var go = new GameObject("p");
        // Inactive while the component is added, so that log is assigned before a hook can use it.
        go.SetActive(false);
        go.AddComponent<Probe>().log = log;
        go.SetActive(true);
        var host = go.GetComponent<Probe>()!;
        IEnumerator Frame() { yield return null; log.Add("routine"); }
        IEnumerator End() { yield return new WaitForEndOfFrame(); log.Add("end-of-frame"); }
        host.StartCoroutine(Frame());
        host.StartCoroutine(End());
        Loop.render += () => log.Add("render");
        MainThread.Post(() => log.Add("queue"));
        // Destruction is deferred: the object still takes part in the whole next step and is
        // destroyed as its last entry.
        EngineObject.Destroy(go);

        // 0.1 s at a fixed step of 0.05 s gives the two FixedUpdate entries.
        Loop.Step(0.1f);
        Assert.Equal(new[] { "queue", "Start", "FixedUpdate", "FixedUpdate", "Update", "routine", "LateUpdate", "render", "OnGUI", "end-of-frame", "destroyed" }, log);
    }

    [Fact]
    public void TimeFollowsTheClockAndTheScale()
    {
        Loop.Step(0.25f);
        Assert.Equal(1, Time.frameCount);
        Assert.Equal(0.25f, Time.time);
        Assert.Equal(0.25f, Time.deltaTime);
        Time.timeScale = 0.5f;
        // Scaled time grows by 0.25 * 0.5 = 0.125 to 0.375, while unscaled time grows by the full
        // 0.25 to 0.5.
        Loop.Step(0.25f);
        Assert.Equal(0.125f, Time.deltaTime);
        Assert.Equal(0.375f, Time.time);
        Assert.Equal(0.25f, Time.unscaledDeltaTime);
        Assert.Equal(0.5f, Time.unscaledTime);
        Assert.Equal(0.5f, Time.realtimeSinceStartup);

        Time.timeScale = 1f;
        Time.maximumDeltaTime = 0.25f;
        // The cap cuts the scaled delta from 2 to 0.25 but leaves the unscaled delta alone.
        Loop.Step(2f);
        Assert.Equal(0.25f, Time.deltaTime);
        Assert.Equal(2f, Time.unscaledDeltaTime);

        // A negative scale is refused with one logged error, and the earlier value stays.
        Time.timeScale = -1f;
        Assert.Equal(1f, Time.timeScale);
        Assert.Single(Errors);
    }

    [Fact]
    public void AFreshLoopResetsTheGlobalState()
    {
        Loop.Step(1f);
        Time.timeScale = 3f;
        new GameObject("left-over");
        var fresh = EngineLoop.StartNew();
        Assert.Same(fresh, EngineLoop.Current);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(GameObject.Find("left-over") == null);
        // A loop that has been replaced can no longer be stepped, nor can one on a real clock be
        // given a delta by hand.
        Assert.Throws<InvalidOperationException>(() => Loop.Step(0.1f));
        Assert.Throws<InvalidOperationException>(() => EngineLoop.StartNew(new RealClock()).Step(0.1f));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    [Fact]
    public void FixedStepsFollowTheScaledClockWithABoundedCatchUp()
    {
        Time.fixedDeltaTime = 0.05f;
        var c = new GameObject("f").AddComponent<FixedCounter>();
        Loop.Step(0.25f);
        Assert.Equal(5, c.steps);
        Time.timeScale = 0;
        Loop.Step(0.25f);
        Assert.Equal(5, c.steps);
        Time.timeScale = 100;
        // Unbounded, 0.25 * 100 = 25 s would need 500 steps of 0.05 s; the catch-up stops after 7.
        Loop.Step(0.25f);
        Assert.Equal(5 + 7, c.steps);
        Time.timeScale = 1;
        // Exactly one more step shows that the time cut off by the bound is not owed to later
        // frames.
        Loop.Step(0.05f);
        Assert.Equal(5 + 7 + 1, c.steps);
    }
}
