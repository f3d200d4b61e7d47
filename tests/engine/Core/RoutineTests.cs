using System.Collections;
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// Tick and Named are reached through the strings "Tick" and "Named" as well, so renaming
    /// either one breaks the tests that pass its name.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public readonly List<string> log = new();
        public int calls;
        public void Tick() { calls++; log.Add("tick@" + Time.frameCount); }
        public IEnumerator Named() { log.Add("named"); yield return null; log.Add("named-2"); }
    }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void YieldNullResumesInTheNextFrameAfterUpdate()
    {
        var h = NewHost();
        IEnumerator R()
        {
            h.log.Add("a@" + Time.frameCount);
            yield return null;
            h.log.Add("b@" + Time.frameCount);
            yield return null;
            h.log.Add("c@" + Time.frameCount);
        }
        var handle = h.StartCoroutine(R());
        Assert.Equal(new[] { "a@0" }, h.log);
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.Equal(new[] { "a@0", "b@1", "c@2" }, h.log);
        Assert.True(handle!.isDone);
    }

    /// <summary>
    /// Both routines wait one second, but at scale zero only the realtime wait advances.
    /// </summary>
    [Fact]
    public void WaitForSecondsUsesTheScaledClockAndFreezesAtScaleZero()
    {
        var h = NewHost();
        IEnumerator R()
        {
            yield return new WaitForSeconds(1f);
            h.log.Add("scaled@" + Time.frameCount);
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            h.log.Add("real@" + Time.frameCount);
        }
        h.StartCoroutine(R());
        h.StartCoroutine(Real());
        Time.timeScale = 0f;
        // Three steps give 0.75 real seconds, so neither wait is over; the fourth reaches 1.0 and
        // ends the realtime one in frame 4.
        Loop.Step(3, 0.25f);
        Assert.Empty(h.log);
        Loop.Step(0.25f);
        Assert.Equal(new[] { "real@4" }, h.log);
        Loop.Step(10, 0.25f);
        Assert.Equal(new[] { "real@4" }, h.log);
        // Frame 14 has passed with no scaled time gained. At scale 2 each 0.25 step adds 0.5, so
        // frame 15 reaches 0.5 and frame 16 reaches 1.0.
        Time.timeScale = 2f;
        Loop.Step(0.25f);
        Assert.Single(h.log);
        Loop.Step(0.25f);
        Assert.Equal(new[] { "real@4", "scaled@16" }, h.log);
    }

    [Fact]
    public void AWaitEndsInTheFrameThatReachesItDespiteFloatSteps()
    {
        var h = NewHost();
        var resumed = -1;
        IEnumerator R() { yield return new WaitForSeconds(0.3f); resumed = Time.frameCount; }
        h.StartCoroutine(R());
        // Summed in double precision, three steps of 0.1f give about 0.3000000045, just short of
        // 0.3f at about 0.3000000119. The wait must still end in frame 3 and not slip to frame 4.
        Loop.Step(3, 0.1f);
        Assert.Equal(3, resumed);
    }

    /// <summary>
    /// An outer routine goes on in the same frame in which the inner one ends, whether it yielded a
    /// bare enumerator or a started handle. That is why nested-out, after-nested and handle-in all
    /// carry frame 1.
    /// </summary>
    [Fact]
    public void NestedRoutinesAndHandlesAreWaitedFor()
    {
        var h = NewHost();
        IEnumerator Inner(string tag)
        {
            h.log.Add(tag + "-in@" + Time.frameCount);
            yield return null;
            h.log.Add(tag + "-out@" + Time.frameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner("nested");
            h.log.Add("after-nested@" + Time.frameCount);
            yield return h.StartCoroutine(Inner("handle"));
            h.log.Add("after-handle@" + Time.frameCount);
        }
        h.StartCoroutine(Outer());
        Loop.Step(3, 0.1f);
        Assert.Equal(new[] { "nested-in@0", "nested-out@1", "after-nested@1", "handle-in@1", "handle-out@2", "after-handle@2" }, h.log);
    }

    /// <summary>
    /// The end-of-frame wait resumes after the render callback, while the two predicate waits
    /// resume before it. The position of "render" in the list is what shows the difference.
    /// </summary>
    [Fact]
    public void EndOfFrameWaitUntilWhileAndCustomYields()
    {
        var h = NewHost();
        var flag = false;
        var order = new List<string>();
        Loop.render += () => order.Add("render");
        IEnumerator R()
        {
            yield return new WaitForEndOfFrame();
            order.Add("eof@" + Time.frameCount);
            yield return new WaitUntil(() => flag);
            order.Add("until@" + Time.frameCount);
            yield return new WaitWhile(() => flag);
            order.Add("while@" + Time.frameCount);
        }
        h.StartCoroutine(R());
        Loop.Step(0.1f);
        Assert.Equal(new[] { "render", "eof@1" }, order);
        Loop.Step(0.1f);
        // The flag changes between frames, so the waiting routine sees it in the next step:
        // until@3 after it turns true, while@4 after it turns false.
        flag = true;
        Loop.Step(0.1f);
        flag = false;
        Loop.Step(0.1f);
        Assert.Equal(new[] { "render", "eof@1", "render", "until@3", "render", "while@4", "render" }, order);
    }

    [Fact]
    public void StoppingByHandleEnumeratorAndNameAndWithTheObject()
    {
        var h = NewHost();
        var count = 0;
        IEnumerator Forever() { while (true) { count++; yield return null; } }
        var e = Forever();
        var c1 = h.StartCoroutine(Forever());
        h.StartCoroutine(e);
        h.StartCoroutine("Named");
        // Both Forever routines have already counted once inside StartCoroutine, before any frame.
        Assert.Equal(2, count);
        h.StopCoroutine(c1);
        h.StopCoroutine(e);
        h.StopCoroutine("Named");
        Loop.Step(0.1f);
        Assert.Equal(2, count);
        Assert.Equal(new[] { "named" }, h.log);

        // Starting raises count to 3. Deactivating the object ends the routine, and activating it
        // again does not bring it back, so the step adds nothing.
        h.StartCoroutine(Forever());
        h.gameObject.SetActive(false);
        h.gameObject.SetActive(true);
        Loop.Step(0.1f);
        Assert.Equal(3, count);

        h.StartCoroutine(Forever());
        // Disabling the behaviour, unlike deactivating its object, leaves the routine running: the
        // start makes 4 and the step makes 5.
        h.enabled = false;
        Loop.Step(0.1f);
        Assert.Equal(5, count);
        h.StopAllCoroutines();
        Loop.Step(0.1f);
        Assert.Equal(5, count);

        h.StartCoroutine(Forever());
        // Destroy takes effect late enough for one more resume: the start makes 6, the first step
        // 7, and the second step finds the routine gone.
        EngineObject.Destroy(h.gameObject);
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.Equal(7, count);
    }

    /// <summary>
    /// Ending a routine from outside must run the finally blocks of the enumerators it is nested
    /// in, inner before outer, and at once: the log is checked with no step in between.
    /// </summary>
    [Fact]
    public void AnEndedRoutineDisposesItsEnumeratorsInnermostFirst()
    {
        var h = NewHost();
        IEnumerator Inner(string tag) { try { while (true) yield return null; } finally { h.log.Add("inner-" + tag); } }
        IEnumerator Outer(string tag) { try { yield return Inner(tag); } finally { h.log.Add("outer-" + tag); } }
        IEnumerator SelfStop()
        {
            // Stopping itself does not cut the current step short. The code runs on to its next
            // yield, then the finally block runs and "never" is not reached.
            try { yield return null; h.StopCoroutine(_current!); h.log.Add("after-stop"); yield return null; h.log.Add("never"); }
            finally { h.log.Add("self-finally"); }
        }
        var stopped = h.StartCoroutine(Outer("stop"));
        h.StartCoroutine(Outer("inactive"));
        h.StopCoroutine(stopped);
        Assert.Equal(new[] { "inner-stop", "outer-stop" }, h.log);
        h.gameObject.SetActive(false);
        Assert.Equal(new[] { "inner-stop", "outer-stop", "inner-inactive", "outer-inactive" }, h.log);

        h.gameObject.SetActive(true);
        h.log.Clear();
        _current = h.StartCoroutine(SelfStop());
        Loop.Step(2, 0.1f);
        Assert.Equal(new[] { "after-stop", "self-finally" }, h.log);
    }

    /// <summary>
    /// Holds the handle that SelfStop stops. The routine yields once before reading it, because
    /// StartCoroutine runs the first step before it returns the handle to assign.
    /// </summary>
    private Coroutine? _current;

    /// <summary>
    /// RestartCoroutine may reuse a handle only if its routine ended in an earlier step, on the
    /// same owner, and was not started by name; otherwise the caller gets a different handle.
    /// </summary>
    [Fact]
    public void RestartTakesAnEndedHandleOnlyWhenItsLastStepIsOver()
    {
        var h = NewHost();
        IEnumerator Steps(string tag)
        {
            h.log.Add(tag + "@" + Time.frameCount);
            yield return new WaitForSeconds(0.2f);
            h.log.Add(tag + "-end@" + Time.frameCount);
        }
        var first = h.StartCoroutine(Steps("a"))!;
        // The 0.2 second wait ends in frame 2, and the third step leaves the handle idle for a
        // whole frame before it is reused.
        Loop.Step(3, 0.1f);
        Assert.True(first.isDone);

        // ended before this frame's pass: same handle, it runs and ends again
        var again = h.RestartCoroutine(first, Steps("b"));
        Assert.Same(first, again);
        Assert.False(first.isDone);
        Loop.Step(3, 0.1f);
        Assert.True(first.isDone);
        Assert.Equal(new[] { "a@0", "a-end@2", "b@3", "b-end@5" }, h.log);

        // a running handle, a handle stopped inside its own step, another owner's and a named one stay as they are
        Coroutine? self = null;
        Coroutine? fromInside = null;
        IEnumerator StopsItself()
        {
            yield return null;
            // The handle counts as ended here, but its own step is still executing, so the restart
            // must hand back another one.
            h.StopCoroutine(self);
            fromInside = h.RestartCoroutine(self, Steps("c"));
        }
        self = h.StartCoroutine(StopsItself());
        Loop.Step(0.1f);
        Assert.NotNull(fromInside);
        Assert.NotSame(self, fromInside);
        Assert.True(self!.isDone);
        Assert.NotSame(fromInside, h.RestartCoroutine(fromInside, Steps("d")));
        var other = NewHost();
        Assert.NotSame(first, other.RestartCoroutine(first, Steps("e")));
        var named = h.StartCoroutine("Named")!;
        Loop.Step(2, 0.1f);
        Assert.True(named.isDone);
        Assert.NotSame(named, h.RestartCoroutine(named, Steps("f")));
        // The same handle that was refused inside its own step is accepted now that the step is
        // long over.
        Assert.Same(self, h.RestartCoroutine(self, Steps("g")));
    }

    /// <summary>
    /// A refused start returns null and reports one error; it does not throw.
    /// </summary>
    [Fact]
    public void InactiveObjectsCannotStartRoutines()
    {
        var h = NewHost();
        h.gameObject.SetActive(false);
        Assert.Null(h.StartCoroutine(h.Named()));
        Assert.Single(Errors);
    }

    /// <summary>
    /// Bad throws in frame 1, yet Good still reaches its end in frame 2 and the exception's message
    /// appears among the errors.
    /// </summary>
    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        var h = NewHost();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        IEnumerator Good() { yield return null; yield return null; h.log.Add("good"); }
        h.StartCoroutine(Bad());
        h.StartCoroutine(Good());
        Loop.Step(3, 0.1f);
        Assert.Equal(new[] { "good" }, h.log);
        Assert.Contains(Errors, e => e.Contains("bad routine"));
    }

    [Fact]
    public void InvokeAndInvokeRepeatingRunInScaledTime()
    {
        var h = NewHost();
        h.Invoke("Tick", 0.5f);
        Loop.Step(0.25f);
        Assert.True(h.IsInvoking("Tick"));
        Loop.Step(0.25f);
        Assert.Equal(1, h.calls);
        Assert.False(h.IsInvoking());

        // The first call is due at 0.5 and the next at 1.5 scaled seconds. Four unscaled seconds
        // at scale zero bring neither closer; then each group of four 0.25 steps covers one second
        // and holds one call.
        h.InvokeRepeating("Tick", 0.5f, 1f);
        Time.timeScale = 0;
        Loop.Step(4, 1f);
        Assert.Equal(1, h.calls);
        Time.timeScale = 1;
        Loop.Step(4, 0.25f);
        Assert.Equal(2, h.calls);
        Loop.Step(4, 0.25f);
        Assert.Equal(3, h.calls);
        h.CancelInvoke("Tick");
        Loop.Step(4, 0.5f);
        Assert.Equal(3, h.calls);

        // An unknown method name and a zero repeat rate are both reported during the call itself,
        // as no frame runs before the count is checked.
        h.Invoke("Missing", 0f);
        h.InvokeRepeating("Tick", 0f, 0f);
        Assert.Equal(2, Errors.Count);
    }
}
