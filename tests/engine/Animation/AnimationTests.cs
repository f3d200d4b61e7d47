/*
 * Tests clip playback through the Animation component, direct sampling and the Animator state
 * machine. Time moves only through Loop.Step with chosen deltas, mostly 0.25 s, so every expected
 * value can be worked out by hand. Clips write to transforms and components, and the tests read
 * those back along with the state of the player. MoveX and Make supply the common setup.
 */
namespace Vorn.Engine.Tests.Animation;

public class AnimationTests : EngineTest
{
    /// <summary>
    /// Local x rises evenly from 0 to 10 over the clip, so x shows the clip time: 2.5 means a
    /// quarter of the way through.
    /// </summary>
    private static AnimationClip MoveX(string name, float length, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, length, 10));
        return clip;
    }

    private (GameObject Go, Vorn.Engine.Animation Ani) Make(params AnimationClip[] clips)
    {
        var go = new GameObject("a");
        var ani = go.AddComponent<Vorn.Engine.Animation>();
        // Without this a clip could start by itself; the tests decide when playback begins.
        ani.playAutomatically = false;
        foreach (var c in clips) ani.AddClip(c, c.name);
        return (go, ani);
    }

    /// <summary>
    /// Five steps of 0.25 s take a 1 s clip to 1.25 s. Once stays at the end value and stops;
    /// ClampForever stays there but still counts as playing; Loop wraps to 0.25 s, so x is 2.5;
    /// PingPong turns back to 0.75 s, so x is 7.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.25f, 10f, false)]
    [InlineData(WrapMode.ClampForever, 1.25f, 10f, true)]
    [InlineData(WrapMode.Loop, 1.25f, 2.5f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f, true)]
    public void WrapModes(WrapMode wrap, float seconds, float expectedX, bool stillPlaying)
    {
        var (go, ani) = Make(MoveX("m", 1f, wrap));
        Assert.True(ani.Play("m"));
        for (int i = 0; i < (int)(seconds / 0.25f); i++) Loop.Step(0.25f);
        Assert.Equal(expectedX, go.transform.localPosition.x, 3);
        Assert.Equal(stillPlaying, ani.isPlaying);
    }

    [Fact]
    public void EventsCallMethodsByNameOncePerPass()
    {
        var clip = MoveX("m", 1f, WrapMode.Loop);
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Hit", intParameter = 7 });
        var (go, ani) = Make(clip);
        var rec = go.AddComponent<Receiver>();
        ani.Play("m");
        // The steps land exactly on each event time, so an event at the end of one step must fire
        // there and not again at the start of the next.
        for (int i = 0; i < 10; i++) Loop.Step(0.25f); // 2.5 s: passes 0.5 and 1.5 and 2.5
        Assert.Equal(new[] { 7, 7, 7 }, rec.Hits);
    }

    private sealed class Receiver : Behaviour
    {
        public List<int> Hits = new();
        /// <summary>
        /// Private on purpose of the test: events find the method by name whatever its access, and
        /// pass intParameter as the argument.
        /// </summary>
        private void Hit(int v) => Hits.Add(v);
    }

    [Fact]
    public void QueuedStatePlaysWhenTheCurrentOneEnds()
    {
        var a = MoveX("a", 0.5f, WrapMode.Once);
        var b = new AnimationClip("b") { wrapMode = WrapMode.Loop };
        b.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0, 1, 1, 3));
        var (go, ani) = Make(a, b);
        ani.Play("a");
        ani.PlayQueued("b");
        Loop.Step(0.25f);
        Assert.True(ani.IsPlaying("a"));
        // This step brings a to its end at 0.5 s; the next one is sure to find b playing.
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Assert.True(ani.IsPlaying("b"));
        Assert.False(ani.IsPlaying("a"));
        // The queued clip animates only the scale, so the last x written by a stays in place.
        Assert.Equal(10f, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void CrossFadeBlendsThenStopsTheOldState()
    {
        // Both clips hold a constant y, 0 here and 10 in b, so during the fade y shows the weight
        // of b: 0.5 s into a 1 s fade gives 5.
        var a = new AnimationClip("a") { wrapMode = WrapMode.Loop };
        a.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0, 1, 0));
        var b = new AnimationClip("b") { wrapMode = WrapMode.Loop };
        b.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0, 1, 10));
        var (go, ani) = Make(a, b);
        ani.Play("a");
        Loop.Step(0.1f);
        ani.CrossFade("b", 1f);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Assert.Equal(5f, go.transform.localPosition.y, 2);
        // Three more steps take the fade to 1.25 s, past its end, and the old state must have been
        // stopped by then.
        for (int i = 0; i < 3; i++) Loop.Step(0.25f);
        Assert.False(ani.IsPlaying("a"));
        Assert.Equal(10f, go.transform.localPosition.y, 3);
    }

    [Fact]
    public void StateTimeSpeedAndMissingClips()
    {
        var (go, ani) = Make(MoveX("m", 2f, WrapMode.Once));
        Assert.False(ani.Play("nope"));
        Assert.Null(ani.GetClip("nope"));
        // The failed Play and the failed GetClip together leave just one warning.
        Assert.Single(Warnings);
        ani.Play("m");
        ani["m"]!.speed = 2f;
        Loop.Step(0.25f);
        // At speed 2 a 0.25 s step covers 0.5 s of the 2 s clip, a quarter of it. The clip's own
        // length does not change.
        Assert.Equal(0.25f, ani["m"]!.normalizedTime, 3);
        Assert.Equal(2f, ani.GetClip("m")!.length);
        ani.Stop();
        // Stop also rewinds the state.
        Assert.Equal(0f, ani["m"]!.time);
    }

    [Fact]
    public void CurvesReachGraphicColourAndChildPaths()
    {
        var go = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform, false);
        var clip = new AnimationClip("c");
        // The path is relative to the object being sampled. Both curves must take effect, even
        // though this one switches the child off.
        clip.SetCurve("child", typeof(GameObject), "m_IsActive", AnimationCurve.Constant(0, 1, 0));
        clip.SetCurve("child", typeof(Transform), "m_LocalScale.x", AnimationCurve.Constant(0, 1, 4));
        clip.SampleAnimation(go, 0.5f);
        Assert.False(child.activeSelf);
        Assert.Equal(4f, child.transform.localScale.x);
    }

    [Fact]
    public void AnimatorTriggersAndExitTimes()
    {
        var idle = MoveX("idle", 1f, WrapMode.Loop);
        var jump = MoveX("jump", 0.5f, WrapMode.Once);
        var ctl = new RuntimeAnimatorController("c");
        var sIdle = ctl.AddState("Idle", idle);
        var sJump = ctl.AddState("Jump", jump);
        ctl.AddParameter("jump", AnimatorControllerParameterType.Trigger);
        ctl.AddTransition(new AnimatorTransition { source = sIdle, destination = sJump, conditions = new[] { new AnimatorCondition(AnimatorConditionMode.If, "jump") } });
        // An exit time of 1 means one full pass of the jump clip, so this transition needs no
        // condition.
        ctl.AddTransition(new AnimatorTransition { source = sJump, destination = sIdle, hasExitTime = true, exitTime = 1f });
        var go = new GameObject("a");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = ctl;
        Loop.Step(0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        anim.SetTrigger("jump");
        Loop.Step(0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        // Taking the transition uses up the trigger; otherwise Jump would be entered again after
        // the return to Idle.
        Assert.False(anim.GetBool("jump"));
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        anim.Play("Jump", 0, 0.5f);
        // Play with a start time poses the object at once, with no step: halfway through the clip
        // x is 5.
        Assert.Equal(5f, go.transform.localPosition.x, 3);
        Assert.Equal(new[] { idle, jump }, ctl.animationClips);

        var copy = EngineObject.Instantiate(go).GetComponent<Animator>()!;
        Assert.Same(ctl, copy.runtimeAnimatorController);
        // The copy shares the controller but not the progress: it starts in Idle while the source
        // object is in Jump.
        Assert.True(copy.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    private sealed class Noticed : Behaviour, IAnimatedComponent
    {
        public float level { get; set; }
        public int notices;
        public void OnDidApplyAnimationProperties() => notices++;
    }

    [Fact]
    public void AnimatedComponentsHearOnceAFrameAfterTheWrites()
    {
        var clip = new AnimationClip("n") { wrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Noticed), "level", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        var (go, ani) = Make(clip);
        var n = go.AddComponent<Noticed>();
        ani.Play("n");
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        // Two frames give two notices, although the clip writes two properties in each frame.
        Assert.Equal(2, n.notices);
        Assert.Equal(0.5f, n.level, 3);
    }
}
