/*
 * Checks the position, scale and alpha tweener components by advancing the engine loop in fixed
 * steps of 0.25 s and comparing the values reached. A tween starts when its component becomes
 * enabled, so the tests add the tweener to an inactive object, set its fields and only then
 * activate the object. The expected numbers follow from linear progress between form and to over
 * the set time. The last test does the same setup from a script.
 */
using Vorn.Engine;
using Vorn.TestSupport;
using Vorn.Engine.Tweening;

namespace Vorn.Tweens.Tests;

public sealed class AutoTweenTests : EngineTest
{

    private static T Disabled<T>(GameObject go) where T : Behaviour
    {
        // The object must be inactive before the component is added; otherwise the tween would
        // start at once, with fields the test has not set yet.
        go.SetActive(false);
        var c = go.AddComponent<T>();
        return c;
    }

    [Fact]
    public void Loop_jumps_back_to_the_start_every_period()
    {
        var go = new GameObject("p");
        var t = Disabled<PositionTweener>(go);
        (t.form, t.to, t.style, t.MoveTime) = (Vector3.zero, new Vector3(4, 0, 0), TweenerStyle.Loop, 1f);
        go.SetActive(true);
        // Two steps make 0.5 s of a 1 s run from 0 to 4, hence 2. After 1.25 s the run has wrapped
        // and stands at 0.25 s, hence 1, and one more whole period lands on 1 again.
        Loop.Step(2, 0.25f);
        Assert.Equal(2f, go.transform.localPosition.x, 3);
        Loop.Step(2, 0.25f);
        Loop.Step(0.25f);
        Assert.Equal(1f, go.transform.localPosition.x, 3);
        Loop.Step(4, 0.25f);
        Assert.Equal(1f, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void Once_ends_on_the_end_value_and_stays()
    {
        var go = new GameObject("p");
        var t = Disabled<ScaleTweener>(go);
        (t.form, t.to, t.MoveTime) = (Vector3.one, new Vector3(2, 2, 2), 0.5f);
        go.SetActive(true);
        Assert.Equal(Vector3.one, go.transform.localScale);
        // Three steps make 0.75 s, past the 0.5 s duration, so this also shows that the value does
        // not overshoot or spring back. The style is left at its default here.
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Assert.Equal(2f, go.transform.localScale.x, 4);
    }

    [Fact]
    public void PingPong_starts_from_the_present_scale_and_goes_back_and_forth()
    {
        var go = new GameObject("s");
        go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        var t = Disabled<ScaleTweener>(go);
        (t.form, t.to, t.style, t.MoveTime) = (Vector3.one, new Vector3(1.2f, 1.2f, 1.2f), TweenerStyle.PingPong, 1f);
        go.SetActive(true);
        // The first leg runs from the present 0.5 and not from form: 0.5 + 0.7 x 0.5 = 0.85. The
        // way back heads for form, so at 1.5 s the scale is halfway between 1.2 and 1, which is
        // 1.1; at 2.5 s it is halfway up again, also 1.1.
        Loop.Step(2, 0.25f);
        Assert.Equal(0.85f, go.transform.localScale.x, 3);
        Loop.Step(2, 0.25f);
        Assert.Equal(1.2f, go.transform.localScale.x, 3);
        Loop.Step(2, 0.25f);
        Assert.Equal(1.1f, go.transform.localScale.x, 3);
        Loop.Step(2, 0.25f);
        Loop.Step(2, 0.25f);
        Assert.Equal(1.1f, go.transform.localScale.x, 3);
    }

    [Fact]
    public void Equal_values_and_a_missing_graphic_start_nothing()
    {
        var go = new GameObject("e");
        var s = Disabled<ScaleTweener>(go);
        (s.form, s.to) = (new Vector3(2, 2, 2), new Vector3(2, 2, 2));
        // The object is already inactive from the Disabled call, so a plain AddComponent starts
        // nothing here. It carries no graphic whose alpha could be changed.
        var a = go.AddComponent<AlphaTweener>();
        (a.form, a.to) = (0f, 1f);
        go.SetActive(true);
        Assert.Null(s.tweener);
        Assert.Null(a.tweener);
        // The scale is still one rather than form's 2, so the start value was not written either.
        Assert.Equal(Vector3.one, go.transform.localScale);
    }

    [Fact]
    public void Alpha_keeps_the_colour_and_restarts_on_re_enable_without_completing()
    {
        var go = new GameObject("a");
        var img = go.AddComponent<Image>();
        img.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        go.SetActive(false);
        var a = go.AddComponent<AlphaTweener>();
        (a.form, a.to, a.Time) = (1f, 0f, 1f);
        bool completed = false;
        go.SetActive(true);
        // The callback records, at the moment the tween is killed, whether it had run to its end.
        // Disabling the component must kill it midway, so the flag has to stay false.
        a.tweener!.OnKill(() => completed = a.tweener?.IsComplete() ?? false);
        Loop.Step(2, 0.25f);
        Assert.Equal(0.5f, img.color.a, 3);
        Assert.Equal(0.6f, img.color.b, 4);
        a.enabled = false;
        a.enabled = true;
        Assert.False(completed);
        // Enabling again starts over from form, not from the 0.5 reached before: alpha is 1 at
        // once and 0.75 after a quarter of the second.
        Assert.Equal(1f, img.color.a, 4);
        Loop.Step(0.25f);
        Assert.Equal(0.75f, img.color.a, 3);
    }

    [Fact]
    public void Position_start_is_a_world_position_and_the_tween_runs_locally()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var go = new GameObject("child");
        go.transform.SetParent(parent.transform, false);
        var t = Disabled<PositionTweener>(go);
        (t.form, t.to, t.MoveTime) = (Vector3.zero, new Vector3(4, 0, 0), 1f);
        go.SetActive(true);
        // form is read as a world position, so world 0 under a parent at 10 becomes local -10. to
        // is read as a local position, so the end is local 4, not world 4.
        Assert.Equal(0f, go.transform.position.x, 4);
        Assert.Equal(-10f, go.transform.localPosition.x, 4);
        Loop.Step(4, 0.25f);
        Loop.Step(0.25f);
        Assert.Equal(4f, go.transform.localPosition.x, 4);
    }

    [Fact]
    public void Scripts_configure_a_scale_pulse()
    {
        using var script = new BoundState(typeof(ScaleTweener));
        var state = script.State;
        var go = new GameObject("pulse");
        go.SetActive(false);
        state["go"] = go;
        state.DoString("""
            local t = go:AddComponent(typeof(ScaleTweener))
            t.form = Vector3.one
            t.to = Vector3.New(1.2, 1.2, 1.2)
            t.style = TweenerStyle.PingPong
            t.MoveTime = 0.5
            t.ease = Ease.Linear
            go:SetActive(true)
            """);
        // One step is half of the 0.5 s leg, so the scale stands midway between 1 and 1.2.
        Loop.Step(0.25f);
        Assert.Equal(1.1f, go.transform.localScale.x, 3);
        Assert.Equal(2.0, state.DoString("return TweenerStyle.PingPong")[0]);
    }
}
