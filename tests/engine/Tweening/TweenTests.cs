/*
 * Checks the tween engine by stepping the engine loop by hand and comparing animated values,
 * callback counts and the state of the tween after known amounts of time. Tests create a tween
 * over a captured local through a getter and setter, or over a transform or canvas group, then
 * advance it with Run or Loop.Step and assert. Run splits a duration into frames, so an expected
 * value follows from the summed frame time, the delay and the ease. Linear easing is set wherever
 * a value partway through is compared with a fixed number.
 */
using Vorn.Engine.Tweening;

namespace Vorn.Engine.Tests.Tweening;

public class TweenTests : EngineTest
{
    // Frames of 0.25 s stay below the engine's maximum frame time.
    private void Run(float seconds)
    {
        // The last frame is shortened to what is left, so Run(0.6f) steps 0.25, 0.25 and 0.1. The
        // 1e-4 margin stops rounding in the summed t from adding one more tiny frame.
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f) Loop.Step(Math.Min(0.25f, seconds - t));
    }

    /// <summary>
    /// InQuad at 0.5 is 0.5 * 0.5 = 0.25, and each In row at 0.5 mirrors its Out row: InBounce is 1
    /// - 0.765625 = 0.234375. The Back rows leave the range 0 to 1, and the Elastic rows meet 1 or
    /// 0 away from the ends of the curve.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.075f, 1f)]
    [InlineData(Ease.InElastic, 0.925f, 0f)]
    public void EaseValuesAtFixedPoints(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f), 5);
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f), 5);
            // Just before the end the curve must already be close to 1, so an ease cannot reach it
            // by a jump at t = 1. Two decimals leave room for steep curves: InCirc gives about
            // 0.9955 here, which rounds to 1.
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 0.99999f), 2);
        }
    }

    [Fact]
    public void LinearTweenAdvancesInScaledTimeWithDelayAndCompletesOnce()
    {
        float v = 0;
        int starts = 0, completes = 0, kills = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => starts++).OnComplete(() => completes++).OnKill(() => kills++);
        // This frame uses up half of the 0.5 s delay. The next two cover the other half and 0.25 s
        // of motion, so the value is 10 * 0.25 = 2.5.
        Loop.Step(0.25f);
        Assert.Equal(0f, v);
        Run(0.5f); // 0.25 s into the tween
        Assert.Equal(2.5f, v, 4);
        Assert.Equal(1, starts);
        Time.timeScale = 0f;
        Run(0.5f);
        Assert.Equal(2.5f, v, 4);
        Time.timeScale = 1f;
        Run(2f);
        Assert.Equal(10f, v);
        // One more frame after the end would raise the counts if the finished tween were still
        // driven. Completion also kills the tween, which is why the kill callback has run once
        // too.
        Loop.Step(0.1f);
        Assert.Equal((1, 1, 1), (starts, completes, kills));
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void UnscaledTweenIgnoresTimeScale()
    {
        float v = 0;
        // Passing true selects unscaled time, so the half second counts in full although the time
        // scale is zero.
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        Run(0.5f);
        Assert.Equal(0.5f, v, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void LoopModes(LoopType type, float[] expected)
    {
        float v = 0;
        // Two loops of 1 s are sampled every 0.5 s. Yoyo plays the second loop backwards and ends
        // at 0, Incremental continues from the first loop's end up to 2, and Restart stays on 1 at
        // the last boundary because no loop follows.
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, type);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Run(0.5f);
            seen.Add(v);
        }
        // the Restart loop jumps back at its boundary: the value shown at exactly 1 s is the new loop's start
        Assert.Equal(expected, seen.Select(x => MathF.Round(x, 3)).ToArray());
    }

    [Fact]
    public void LoopCountZeroPlaysOnceAndMinusOneForever()
    {
        float a = 0, b = 0;
        var once = Tweens.To(() => a, x => a = x, 1f, 1f).SetLoops(0);
        var forever = Tweens.To(() => b, x => b = x, 1f, 1f).SetLoops(-1);
        // Twenty frames make 5 s, about five loops of the endless tween. Asking for four keeps the
        // boundary at exactly 5 s from deciding the result.
        Loop.Step(20, 0.25f);
        Assert.False(once.IsActive());
        Assert.True(once.IsComplete());
        Assert.True(forever.IsActive());
        Assert.True(forever.completedLoops >= 4);
    }

    [Fact]
    public void RestartReturnsToTheValuesCapturedAtTheFirstStart()
    {
        float v = 3;
        var tw = Tweens.To(() => v, x => v = x, 5f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(4f, v, 4);
        v = 100; // somebody else moved the value
        // Restart writes the captured start value 3 at once, before a frame runs, and does not
        // read 100 through the getter. Half a second later the value is again halfway between 3
        // and 5.
        tw.Restart();
        Assert.Equal(3f, v);
        Run(0.5f);
        Assert.Equal(4f, v, 4);
    }

    [Fact]
    public void KillWithAndWithoutCompletion()
    {
        float a = 0, b = 0;
        int aDone = 0, bDone = 0;
        var ta = Tweens.To(() => a, x => a = x, 1f, 1f).OnComplete(() => aDone++);
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f).OnComplete(() => bDone++);
        Loop.Step(0.1f);
        // The plain kill must leave the value where this frame put it and skip the callback, while
        // the completing kill moves it to the end and calls back once. Running past the full
        // duration shows that neither tween is driven any more.
        var aMid = a;
        ta.Kill();
        tb.Kill(complete: true);
        Run(1f);
        Assert.Equal(aMid, a);
        Assert.Equal(0, aDone);
        Assert.Equal(1f, b);
        Assert.Equal(1, bDone);
    }

    [Fact]
    public void RelativeEndIsAnOffsetFromTheStart()
    {
        float v = 2;
        // The 3 is added to the start value 2, so the tween ends at 5.
        Tweens.To(() => v, x => v = x, 3f, 1f).SetRelative();
        Run(2f);
        Assert.Equal(5f, v);
    }

    [Fact]
    public void NonPositiveDurationJumpsToTheEndInTheSameFrame()
    {
        float v = 0;
        int done = 0;
        var go = new GameObject("maker");
        var maker = go.AddComponent<Maker>();
        // The tween is created inside an Update, in the middle of a frame. With a single step, the
        // end value and the callback can only pass if they arrive in that same frame.
        maker.Make = () => Tweens.To(() => v, x => v = x, 7f, 0f).OnComplete(() => done++);
        Loop.Step(0.016f);
        Assert.Equal(7f, v);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Runs a delegate from the engine's Update and then clears it, so that later frames do not
    /// create another tween.
    /// </summary>
    private sealed class Maker : Behaviour
    {
        public Action? Make;
        protected override void Update() { Make?.Invoke(); Make = null; }
    }

    [Fact]
    public void NaNNeverReachesTheTargetAndTheTweenIsKilledWithAWarning()
    {
        var go = new GameObject("n");
        var tw = go.transform.MoveTo(new Vector3(float.NaN, 0, 0), 1f);
        Run(0.5f);
        Assert.False(float.IsNaN(go.transform.position.x));
        Assert.False(tw.IsActive());
        Assert.Contains(Warnings, w => w.Contains("not a number"));
    }

    [Fact]
    public void DestroyedTargetStopsTheTweenSilently()
    {
        var go = new GameObject("t");
        int completes = 0;
        var tw = go.transform.LocalMoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completes++);
        Loop.Step(0.2f);
        EngineObject.Destroy(go);
        // The steps from here last longer than the rest of the 1 s tween, so one that was still
        // driven would have completed or logged an error.
        Loop.Step(0.2f);
        Run(2f);
        Assert.False(tw.IsActive());
        Assert.Equal(0, completes);
        Assert.Empty(Errors);
    }

    [Fact]
    public void KillAndCompleteByTarget()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.LocalMoveTo(new Vector3(1, 0, 0), 1f);
        a.ScaleTo(2f, 1f);
        b.LocalMoveTo(new Vector3(1, 0, 0), 1f);
        Loop.Step(0.1f);
        // Complete returns how many tweens it finished for the target, here the move and the
        // scale, and leaves those of b running. The single number given to ScaleTo applies to all
        // three axes.
        Assert.Equal(2, Tweens.Complete(a));
        Assert.Equal(new Vector3(2, 2, 2), a.localScale);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        Assert.Equal(1, b.KillTweens());
        Assert.False(Tweens.IsTweening(b));
    }

    [Fact]
    public void RotateTakesTheShortWayRound()
    {
        var t = new GameObject("r").transform;
        t.localEulerAngles = new Vector3(0, 0, 350);
        t.LocalRotateTo(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        // From 350 to 10 the short way is 20 degrees through 360, so halfway is 0, while the long
        // way would pass 180. DeltaAngle treats 359.999 and 0.001 as equally close to zero.
        Assert.True(Mathf.Abs(Mathf.DeltaAngle(t.localEulerAngles.z, 0f)) < 0.01f, $"z = {t.localEulerAngles.z}");
    }

    [Fact]
    public void SequenceTimingAppendJoinInsertIntervalAndCallback()
    {
        float a = 0, b = 0, c = 0, d = 0;
        var calls = new List<string>();
        var s = Tweens.Sequence();
        // The timeline is a from 0 to 1 s, b joined with it from 0 to 2 s, a pause until 2.5 s,
        // the callback there, and c from 2.5 to 3.5 s. Insert places d at 0.5 to 1 s without
        // moving the end, so the total is 3.5 s.
        s.Append(Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear))
         .Join(Tweens.To(() => b, x => b = x, 1f, 2f).SetEase(Ease.Linear))
         .AppendInterval(0.5f)
         .AppendCallback(() => calls.Add("cb"))
         .Append(Tweens.To(() => c, x => c = x, 1f, 1f).SetEase(Ease.Linear))
         .Insert(0.5f, Tweens.To(() => d, x => d = x, 1f, 0.5f).SetEase(Ease.Linear));
        s.OnComplete(() => calls.Add("done"));
        Assert.Equal(3.5f, s.duration, 4);
        Run(0.5f);
        Assert.Equal((0.5f, 0.25f, 0f, 0f), (a, b, c, d));
        Run(0.5f);
        Assert.Equal((1f, 0.5f, 0f, 1f), (a, b, c, d));
        Run(1.25f); // 2.25 s: callback passed at 2.5? not yet
        Assert.Equal(1f, b);
        Assert.Empty(calls);
        Run(0.75f); // 3.0 s
        Assert.Equal(new[] { "cb" }, calls);
        Assert.Equal(0.5f, c, 4);
        Run(1f);
        Assert.Equal(1f, c);
        Assert.Equal(new[] { "cb", "done" }, calls);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void SequenceMembersAreNotDrivenTwice()
    {
        float a = 0;
        var s = Tweens.Sequence();
        s.Append(Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear));
        // Appending hands the tween over to the sequence, so only the sequence counts as active.
        // If both advanced it, a would already be 1 after half a second.
        Assert.Equal(1, Tweens.activeCount);
        Run(0.5f);
        Assert.Equal(0.5f, a, 4);
    }

    [Fact]
    public void GraphicAndCanvasGroupFades()
    {
        var go = new GameObject("g", typeof(RectTransform));
        var group = go.AddComponent<CanvasGroup>();
        group.FadeTo(0f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(0.5f, group.alpha, 4);
    }

    [Fact]
    public void EndlessTweenRestartingItselfFromItsCallbacksEndsTheFrame()
    {
        float v = 0;
        int steps = 0, completes = 0;
        Tween endless = null!;
        // The callback captures the variable before it is assigned and reads it only when a loop
        // ends. A frame is exactly one loop long, so a restart that went on consuming time in the
        // same frame might never return; at most one step in each of the four frames is accepted.
        endless = Tweens.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1)
            .OnStepComplete(() => { steps++; endless.Restart(false); });
        Run(1f);
        Assert.InRange(steps, 1, 4);
        Tween once = null!;
        // Automatic killing is off, so the tween survives its completion and can be restarted from
        // its own callback.
        once = Tweens.To(() => v, x => v = x, 1f, 0.25f).SetAutoKill(false).OnComplete(() => { completes++; once.Restart(false); });
        Run(1f);
        Assert.InRange(completes, 1, 4);
        Assert.True(once.IsActive());
    }

    [Fact]
    public void KeptTweenStaysAliveAfterCompletingAndRestartWaitsTheDelayAgain()
    {
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(1f).SetAutoKill(false);
        Run(1.5f);
        Assert.Equal(1f, v);
        Assert.True(t.IsActive() && t.IsComplete() && !t.IsPlaying());
        t.Restart(includeDelay: true);
        Assert.Equal(0f, v);
        // These 0.75 s fall inside the repeated 1 s delay. The next 0.5 s end 0.25 s into the 0.5
        // s motion, which gives 0.5; without the delay, 0.25 s is enough for the same value.
        Run(0.75f);
        Assert.Equal(0f, v);
        Run(0.5f);
        Assert.Equal(0.5f, v, 4);
        t.Restart(includeDelay: false);
        Run(0.25f);
        Assert.Equal(0.5f, v, 4);
        t.Kill();
        Assert.False(t.IsActive());
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void NonFiniteTimeOrTargetIsRefused(float end, float duration)
    {
        float v = 0.25f;
        var t = Tweens.To(() => v, x => v = x, end, duration);
        Run(1f);
        Assert.False(t.IsActive());
        Assert.Equal(0.25f, v);
        // Single requires exactly one matching message over the four frames, so a refusal repeated
        // each frame would fail.
        Assert.Single(Warnings, w => w.Contains("Tween refused"));
    }
}
