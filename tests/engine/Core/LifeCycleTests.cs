/*
 * Checks when behaviour hooks run as objects are created, switched on and off, moved, destroyed or
 * shut down. Recorder components write lines such as "a:Awake" to one static log; a test acts,
 * then calls Take and compares the lines added since the last call. Hooks that depend on a frame
 * need Loop.Step, whereas Awake, OnEnable and OnDisable come at once from the call that causes
 * them. Where a test doesn't set the fixed step, it filters out FixedUpdate lines or looks for
 * particular entries.
 */
using System.Collections;
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class LifeCycleTests : EngineTest
{
    /// <summary>
    /// The log is static, so each test begins by giving it a new list.
    /// </summary>
    public LifeCycleTests() { Recorder.Log = new List<string>(); }

    /// <summary>
    /// Returns a copy and empties the log, so the next call sees just the hooks that ran in
    /// between. Called without using the result, it discards lines from the set-up.
    /// </summary>
    private static List<string> Take()
    {
        var l = Recorder.Log.ToList();
        Recorder.Log.Clear();
        return l;
    }

    [Fact]
    public void HooksRunInTheLifeCycleOrder()
    {
        Time.fixedDeltaTime = 0.02f;
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Take());

        Loop.Step(0.02f);
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI" }, Take());

        // Scaled time is now 0.03, short of the next fixed step at 0.04, so FixedUpdate is
        // missing; Start has already run and does not repeat.
        Loop.Step(0.01f);
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnGUI" }, Take());

        go.SetActive(false);
        Assert.Equal(new[] { "a:OnDisable" }, Take());
        Loop.Step(0.02f);
        Assert.Empty(Take());

        // Switching on again brings OnEnable but no second Awake or Start.
        go.SetActive(true);
        Assert.Equal(new[] { "a:OnEnable" }, Take());

        EngineObject.Destroy(go);
        Assert.Empty(Take());
        Assert.True(go != null);
        // Destroy only marks the object. It compares as alive until this step ends, gets a full
        // frame of hooks, and then OnDisable and OnDestroy. Time goes from 0.05 to 0.07 and passes
        // 0.06, hence one FixedUpdate.
        Loop.Step(0.02f);
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI", "a:OnDisable", "a:OnDestroy" }, Take());
        Assert.True(go == null);
    }

    [Fact]
    public void ComponentsOnAnInactiveObjectWakeWhenItFirstBecomesActive()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.enabled = false;
        Assert.Empty(Take());

        // Awake depends on the object being active and not on enabled, so a disabled component
        // wakes here. OnEnable and Start wait until it is enabled.
        go.SetActive(true);
        Assert.Equal(new[] { "a:Awake" }, Take());
        Loop.Step(0.1f);
        Assert.Empty(Take());

        r.enabled = true;
        Assert.Equal(new[] { "a:OnEnable" }, Take());
        Loop.Step(0.1f);
        Assert.Equal("a:Start", Take()[0]);
    }

    [Fact]
    public void ActivationPropagatesInDocumentOrder()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        var a1 = new GameObject("a1");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(root.transform);
        a1.transform.SetParent(a.transform);
        foreach (var g in new[] { root, a, b, a1 }) g.AddComponent<Recorder>();
        // With b switched off by itself, toggling root changes nothing for it, so b is missing
        // from both lists below.
        b.SetActive(false);
        Take();

        root.SetActive(false);
        Assert.Equal(new[] { "root:OnDisable", "a:OnDisable", "a1:OnDisable" }, Take());
        Assert.False(a1.activeInHierarchy);
        Assert.True(a1.activeSelf);

        root.SetActive(true);
        Assert.Equal(new[] { "root:OnEnable", "a:OnEnable", "a1:OnEnable" }, Take());

        b.SetActive(true);
        Assert.Equal(new[] { "b:OnEnable" }, Take());

        // moving under an inactive parent disables; moving out enables again
        b.SetActive(false);
        Take();
        a.transform.SetParent(b.transform);
        Assert.Equal(new[] { "a:OnDisable", "a1:OnDisable" }, Take());
        a.transform.SetParent(null);
        Assert.Equal(new[] { "a:OnEnable", "a1:OnEnable" }, Take());
    }

    [Fact]
    public void ComponentsAddedDuringAFrameStartInTheNextFrame()
    {
        var go = new GameObject("host");
        var host = go.AddComponent<Recorder>();
        Recorder? late = null;
        host.onHook = (_, hook) =>
        {
            // The null check limits this to one new object, although the hook runs in both frames.
            if (hook == "Update" && late == null)
            {
                late = new GameObject("late").AddComponent<Recorder>();
            }
        };
        Loop.Step(0.1f);
        Assert.Equal(new[] { "host:Awake", "host:OnEnable", "host:Start", "host:Update", "late:Awake", "late:OnEnable", "host:LateUpdate", "host:OnGUI" },
            Take().Where(s => !s.EndsWith("FixedUpdate")).ToArray());
        // The new object woke at once during the previous Update, but its Start and frame hooks
        // begin here, with Start ahead of the Update calls.
        Loop.Step(0.1f);
        var second = Take().Where(s => !s.EndsWith("FixedUpdate")).ToArray();
        Assert.Equal(new[] { "late:Start", "host:Update", "late:Update", "host:LateUpdate", "late:LateUpdate", "host:OnGUI", "late:OnGUI" }, second);
    }

    private sealed class Thrower : Behaviour
    {
        public int updates;
        protected override void Update()
        {
            // Counted before the throw, so the field holds the number of calls. Two calls in two
            // frames show that an exception does not disable the behaviour.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AnExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        var t = new GameObject("t").AddComponent<Thrower>();
        var after = new GameObject("r").AddComponent<Recorder>();
        Take();
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.Equal(2, t.updates);
        Assert.Contains("r:LateUpdate", Take());
        Assert.Equal(2, Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void DisablingInsideUpdateStopsTheRestOfTheFrameForThatBehaviour()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        // Object a was created first and updates first, so b is disabled before its turn in the
        // same pass and must be skipped there.
        a.onHook = (_, hook) => { if (hook == "Update") b.enabled = false; };
        Loop.Step(0.1f);
        var log = Take();
        Assert.DoesNotContain("b:Update", log);
        Assert.Contains("b:OnDisable", log);
        Assert.DoesNotContain("b:LateUpdate", log);
    }

    private class Idle : Behaviour { }
    private class Busy : Behaviour { public int n; protected override void Update() => n++; }
    /// <summary>
    /// Inherits the override from Busy, so it counts as a type that overrides Update.
    /// </summary>
    private sealed class BusyChild : Busy { }
    /// <summary>
    /// Hides Update with a new method instead of overriding it, so the loop must not list it.
    /// </summary>
    private sealed class Hider : Behaviour { public new void Update() { } }

    [Fact]
    public void OnlyTypesThatOverrideUpdateAreCalledEachFrame()
    {
        for (int i = 0; i < 100; i++) new GameObject("idle").AddComponent<Idle>();
        new GameObject("hider").AddComponent<Hider>();
        var busy = new GameObject("busy").AddComponent<Busy>();
        var child = new GameObject("child").AddComponent<BusyChild>();
        Loop.Step(0.1f);
        // Of 103 behaviours, just Busy and BusyChild are listed; disabling one of them takes it
        // off the list.
        Assert.Equal(2, Loop.UpdateListCount);
        Assert.Equal(1, busy.n);
        Assert.Equal(1, child.n);
        child.enabled = false;
        Loop.Step(0.1f);
        Assert.Equal(1, Loop.UpdateListCount);
        Assert.Equal(1, child.n);
    }

    [Fact]
    public void ApplicationNoticesReachEnabledBehaviours()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        var off = new GameObject("b").AddComponent<Recorder>();
        // Disabled after it has woken, so it misses the pause, focus and quit notices. It is still
        // destroyed on quit, but without OnDisable because it was already disabled.
        off.enabled = false;
        Take();
        Application.SetPaused(true);
        Application.SetFocused(false);
        Assert.Equal(new[] { "a:Pause:True", "a:Focus:False" }, Take());

        var quitting = 0;
        void OnQuit() => quitting++;
        Application.quitting += OnQuit;
        try
        {
            Application.Quit();
            Assert.Equal(new[] { "a:Quit", "a:OnDisable", "a:OnDestroy", "b:OnDestroy" }, Take());
            Assert.Equal(1, quitting);
            Assert.True(r == null);
            Assert.False(Application.isPlaying);
            Assert.True(Loop.hasQuit);
        }
        finally { Application.quitting -= OnQuit; }
    }

    [Fact]
    public void QuitDuringAFrameHappensAtItsEnd()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        // Quit inside a hook is held back until the frame is complete, so LateUpdate and OnGUI
        // still run before the quit and destroy hooks.
        r.onHook = (_, hook) => { if (hook == "Update") Application.Quit(); };
        Take();
        Loop.Step(0.1f);
        var log = Take().Where(s => !s.EndsWith("FixedUpdate")).ToArray();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate", "a:OnGUI", "a:Quit", "a:OnDisable", "a:OnDestroy" }, log);
        // Stepping after the quit is allowed and runs no hooks.
        Loop.Step(0.1f);
        Assert.Empty(Take());
    }
}
