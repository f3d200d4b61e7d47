/*
 * Checks the guide overlay step by step: click, soft and drag steps, the spotlight in the
 * background mask, the speech bubble, the hand and the script binding. The constructor initialises
 * and shows the guide, so tests begin with the overlay visible but no step running. A step is
 * started on one of the boxes, pointer events are sent to the catcher that lies over it, and the
 * loop is stepped where the guide works by time. Results are read from the callbacks counted in
 * the base class, from the events the button received and from the mask's values.
 */
using Vorn.Engine;
using Vorn.Widgets;

namespace Vorn.ZModule.Tests;

public sealed class GuideTests : GuideStage
{
    private readonly GameObject _button, _other;
    private readonly List<string> _received = new();

    public GuideTests()
    {
        G.Init();
        G.GuideCU(true);
        _button = Box("Button", -100, 200, 100, 50);
        _other = Box("Other", 200, -300, 80, 80);
        // The button logs what reaches it, in order, so a test can tell which events the catcher
        // forwarded.
        var listener = EventTriggerListener.Get(_button);
        listener.onClick = _ => _received.Add("click");
        listener.onUp = _ => _received.Add("up");
        listener.onDown = _ => _received.Add("down");
    }

    [Fact]
    public void Init_builds_the_overlay_hidden_on_the_guide_layer_at_rest()
    {
        var root = Res.guideGo!;
        Assert.Equal("guide", root.name);
        Assert.True(Core.layers!.InLayer(root, 6));
        Assert.Equal(new Vector2(750, 1333.3334f), ((RectTransform)root.transform).sizeDelta);
        Assert.Equal((750f, 1333.3334f, 1080f, 1920f), (G.canvasSizeX, G.canvasSizeY, G.screenX, G.screenY));
        Assert.False(Res.targetClick!.activeSelf);
        Assert.False(Res.targetEff!.activeSelf);
        Assert.NotNull(Res.targetEff.GetComponent<Vorn.Framework.Sorting>());
        Assert.Equal("UI/GuideMask", Res.guideBgImg!.material.shader.name);
        // At rest the background has alpha 1/255 and a zero mask origin; a step on an object
        // raises the alpha to 128/255 and sets the origin.
        Assert.Equal(1 / 255f, Res.guideBgImg.color.a, 4);
        Assert.Equal(Vector4.zero, Origin);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_on_the_catcher_forwards_click_then_up_and_ends_the_step(bool soft)
    {
        if (soft) G.StartGuidePrompt(_button);
        else G.StartGuide(_button);
        var catcher = (RectTransform)Res.targetClick!.transform;
        Assert.Equal(new Vector2(100, 50), catcher.sizeDelta);
        Assert.Equal(_button.transform.position, catcher.position);
        // The mask works in screen pixels, 1080 / 750 = 1.44 per canvas unit: (-100, 200) becomes
        // (-144, 288). The third value, 216, is one and a half times the button's width of 144
        // pixels.
        Assert.Equal((-144f, 288f, 216f), (MathF.Round(Origin.x, 2), MathF.Round(Origin.y, 2), MathF.Round(Origin.z, 2)));
        Assert.Equal(128f / 255, Res.guideBgImg!.color.a, 4);
        // A soft step hides the background, so the rest of the screen stays open to the user.
        Assert.Equal(!soft, Res.guideBgImg.gameObject.activeSelf);
        Click(Res.targetClick);
        Assert.Equal(new[] { "click", "up" }, _received);
        // The two kinds of step report their end by different callbacks: a normal one through
        // backCall, a soft one through promptBackCall with true.
        Assert.Equal(soft ? 0 : 1, BackCalls);
        Assert.Equal(soft ? new[] { true } : Array.Empty<bool>(), PromptCalls);
        Assert.Null(G.nowGuideGo);
        Assert.False(Res.targetClick.activeSelf);
        Assert.Equal(Vector4.zero, Origin);
    }

    [Fact]
    public void A_background_click_plays_the_clue_once_and_never_ends_the_step()
    {
        G.StartGuide(_button);
        var bg = Res.guideBgImg!.gameObject;
        Click(bg);
        // The clue opens the spotlight to 4320 and closes it to 216 again over 80 steps of 0.02 s,
        // which is 1.6 s. Halfway it stands at 4320 - 4104 x 40 / 80 = 2268.
        Assert.Equal((4320f, 0f), (Origin.z, Smooth));
        Loop.Step(40, 0.02f);
        Assert.Equal(2268f, Origin.z, 2);
        // A second click while the clue runs must not restart it: the next step continues at 41 of
        // 80, and 39 more finish it.
        Click(bg);
        Loop.Step(0.02f);
        Assert.Equal(4320 - 4104 * 41 / 80f, Origin.z, 2);
        Loop.Step(39, 0.02f);
        Assert.Equal((216f, 1f), (MathF.Round(Origin.z, 3), Smooth));
        Assert.False(G.cluePlaying);
        Assert.Equal(0, BackCalls);
        Assert.Same(_button, G.nowGuideGo);
    }

    [Fact]
    public void A_full_screen_step_swallows_clicks_until_a_click_step_ran()
    {
        // Without an object the catcher covers the whole screen and the background keeps its
        // resting alpha.
        G.StartGuide(null);
        Assert.Equal(new Vector2(1080, 1920), Res.targetClick!.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(1 / 255f, Res.guideBgImg!.color.a, 4);
        Click(Res.targetClick);
        Assert.Equal(0, BackCalls);
        Assert.True(Res.targetClick.activeSelf);

        // Once a step on an object has run, a later step without one does end on a click. The
        // guide keeps this from step to step, so the order here matters: the first click below
        // counts one end, the second another.
        G.StartGuide(_button);
        Click(Res.targetClick);
        G.StartGuide(null);
        Click(Res.targetClick);
        Assert.Equal(2, BackCalls);
    }

    // Drag from the button's place by dx with the catcher held, then release.
    private void Drag(float dx)
    {
        // The screen centre is pixel (540, 960) and one world unit is one pixel, so the button at
        // (-100, 200) lies at (440, 1160).
        var start = new Vector2(540 - 100, 960 + 200);
        Input.SetMousePosition(start);
        Send(Res.targetClick!, ExecuteEvents.pointerDownHandler);
        Loop.Step(0.02f);
        // The move is split into quarters with a frame after each, because the dragging is
        // followed frame by frame; a single jump would not exercise that.
        for (int i = 1; i <= 4; i++)
        {
            Input.SetMousePosition(start + new Vector2(dx * i / 4, 0));
            Loop.Step(0.02f);
        }
        Send(Res.targetClick!, ExecuteEvents.pointerUpHandler);
    }

    [Theory]
    [InlineData(200, 200, true)]
    [InlineData(101, 251, true)]
    [InlineData(100, 200, false)]
    [InlineData(300, 200, false)]
    [InlineData(200, 100, false)]
    public void A_drag_step_ends_only_when_dropped_strictly_within_a_target_size(float x, float y, bool ends)
    {
        // The target is 100 wide and high at (200, 200), and the button must lie less than 100
        // away on both axes. (101, 251) is 99 and 51 away and ends the step; (100, 200) is exactly
        // 100 away and does not.
        var target = Box("Target", 200, 200, 100, 100);
        G.StartGuide2(_button, target);
        Assert.Equal(2, G.guideType);
        Send(Res.targetClick!, ExecuteEvents.pointerDownHandler);
        Loop.Step(2, 0.02f);
        // While the press is held, the click effect is hidden and the spotlight is off.
        Assert.False(Res.targetClickEff!.activeSelf);
        Assert.Equal(Vector4.zero, Origin);
        ((RectTransform)_button.transform).anchoredPosition = new Vector2(x, y);
        Send(Res.targetClick!, ExecuteEvents.pointerUpHandler);
        Assert.Equal(ends ? 1 : 0, BackCalls);
        // One press and release gives the button two downs and one up, but no click.
        Assert.Equal(new[] { "down", "down", "up" }, _received);
        Assert.True(Res.targetClickEff.activeSelf);
        // After a drop outside the target the spotlight returns and the same button stays guided,
        // so the user can try again.
        Assert.Equal(ends ? 0f : 216f, MathF.Round(Origin.z, 3));
        Assert.Equal(ends ? null : _button, G.nowGuideGo);
    }

    [Fact]
    public void A_drag_step_without_both_objects_runs_as_a_click_and_a_later_empty_step_ignores_long_presses()
    {
        G.StartGuide2(_button, null);
        // Without a target the drag step falls back to type 1, a click step, and logs an error.
        Assert.Equal(1, G.guideType);
        Assert.Contains(Errors, e => e.Contains("引导类型2无法处理无对象的情况，按点击跳过处理"));
        Click(Res.targetClick!);
        Assert.Equal(1, BackCalls);

        var target = Box("Target", 200, 200, 100, 100);
        G.StartGuide2(_button, target);
        // The empty step follows a drag step that was never finished. The drag below would meet
        // that old target's place, yet it must neither move the button nor end anything.
        G.StartGuide(null);
        Drag(300);
        Assert.Equal(1, BackCalls);
        Assert.Equal(new Vector3(-100, 200, 0), _button.transform.localPosition);
    }

    [Theory]
    [InlineData("other", 1)]
    [InlineData("button", 0)]
    [InlineData("catcher", 0)]
    public void A_soft_step_ends_at_the_first_selection_of_something_else(string first, int reports)
    {
        G.StartGuidePrompt(_button);
        Loop.Step(0.02f);
        var pick = first switch { "other" => _other, "button" => _button, _ => Res.targetClick! };
        // The first selection after the start decides. Another object ends the step and reports
        // false; the guided button or the catcher does not end it, and then later selections no
        // longer count either.
        Events.SetSelectedGameObject(pick);
        Loop.Step(0.02f);
        Events.SetSelectedGameObject(Box("Third", 0, 0, 10, 10));
        Loop.Step(0.02f);
        // Expects a single false when the step ended and an empty list otherwise.
        Assert.Equal(Enumerable.Repeat(false, reports), PromptCalls);
        Assert.Equal(0, BackCalls);
        Assert.Equal(reports == 0, G.nowGuideGo != null);
    }

    /// <summary>
    /// Type, offset from the object and arrow shown. With a button of 100 x 50 and a bubble of 200
    /// x 80 the offsets are 50 + 100 = 150 sideways and 25 + 40 = 65 up or down. Types 1 to 8 go
    /// clockwise from the top, two neighbours sharing an arrow; 9 is not a valid type, so it is
    /// centred, without an arrow, and logs an error.
    /// </summary>
    public static TheoryData<int, float, float, string?> TipPlaces => new()
    {
        { 1, 0, 65, "bg/text/3" },
        { 2, 150, 65, "bg/text/3" },
        { 3, 150, 0, "bg/l/4" },
        { 4, 150, -65, "bg/l/4" },
        { 5, 0, -65, "bg/text/1" },
        { 6, -150, -65, "bg/text/1" },
        { 7, -150, 0, "bg/r/2" },
        { 8, -150, 65, "bg/r/2" },
        { 9, 0, 0, null },
    };

    private Vector3 TipPlace(GameObject guided)
    {
        var root = Res.guideGo!.transform;
        // The object hangs under another parent, so its position is first brought into the
        // overlay's space, where the bubble's local position can be compared with it.
        var p = root.InverseTransformPoint(guided.transform.position);
        var t = Res.tipGo!.transform.localPosition;
        return new Vector3(t.x - p.x, t.y - p.y, 0);
    }

    private string[] ShownArrows() => new[] { "bg/text/1", "bg/r/2", "bg/text/3", "bg/l/4" }
        .Where(a => Res.tipGo!.transform.Find(a)!.gameObject.activeSelf).ToArray();

    private void FixBubble()
    {
        // The fitter would size the bubble by its text. Switching it off pins the size at 200 x
        // 80, on which the expected offsets depend.
        Res.tipBgRect!.GetComponent<ContentSizeFitter>()!.enabled = false;
        Res.tipBgRect.sizeDelta = new Vector2(200, 80);
    }

    [Theory]
    [MemberData(nameof(TipPlaces))]
    public void The_bubble_sits_by_its_type_around_the_object_once_laid_out(int type, float dx, float dy, string? arrow)
    {
        G.StartGuide(_button);
        FixBubble();
        G.GuideTip(type, "点这里", 10, 20);
        var group = Res.tipGo!.GetComponent<CanvasGroup>()!;
        // The bubble stays almost transparent until it has been placed, which takes place only
        // after a short delay.
        Assert.Equal(0.01f, group.alpha);
        Assert.Equal("点这里", Res.tipTxt!.text);
        Loop.Step(2, 0.02f);
        Assert.Equal(1f, group.alpha);
        var at = TipPlace(_button);
        // The caller's offset is added to that of the type, so type 1 ends up at (0 + 10, 65 +
        // 20).
        Assert.Equal((dx + 10, dy + 20), (MathF.Round(at.x, 3), MathF.Round(at.y, 3)));
        Assert.Equal(arrow == null ? Array.Empty<string>() : new[] { arrow }, ShownArrows());
        Assert.Equal(arrow == null ? 1 : 0, Errors.Count(e => e.Contains("气泡类型配置错误")));
    }

    [Fact]
    public void Of_two_bubble_calls_within_the_delay_the_second_wins_and_one_after_the_step_ended_goes_to_the_origin()
    {
        G.StartGuide(_button);
        FixBubble();
        G.GuideTip(1, "a", 0, 0);
        // This step is shorter than the bubble's delay, so the first call is still pending when
        // the second replaces it.
        Loop.Step(0.005f);
        G.GuideTip(5, "b", 0, 0);
        Loop.Step(2, 0.02f);
        Assert.Equal((0f, -65f), (MathF.Round(TipPlace(_button).x, 3), MathF.Round(TipPlace(_button).y, 3)));
        Assert.Equal(new[] { "bg/text/1" }, ShownArrows());

        G.GuideTip(4, "c", 0, 0);
        // The click ends the step while the bubble is pending. With no object left it goes to the
        // origin, becomes visible all the same and logs nothing.
        Click(Res.targetClick!);
        Loop.Step(2, 0.02f);
        Assert.Equal(Vector3.zero, Res.tipGo!.transform.localPosition);
        Assert.Equal(1f, Res.tipGo.GetComponent<CanvasGroup>()!.alpha);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_hand_goes_to_the_object_plus_the_offset_and_again_without_one()
    {
        G.StartGuide(_button);
        G.GuideHand(1, 30, -40);
        var hand = Res.handGo!.transform;
        Assert.True(hand.gameObject.activeSelf);
        var root = Res.guideGo!.transform;
        var p = root.InverseTransformPoint(_button.transform.position);
        Assert.Equal((p.x + 30, p.y - 40), (hand.localPosition.x, hand.localPosition.y));
        Click(Res.targetClick!);
        // No object is guided any more, so the offset is added to where the hand already is,
        // giving twice (30, -40) in total.
        G.GuideHand(1, 30, -40);
        Assert.Equal((p.x + 60, p.y - 80), (hand.localPosition.x, hand.localPosition.y));
        G.GuideHand(0, 0, 0);
        Assert.False(hand.gameObject.activeSelf);
    }

    [Fact]
    public void Showing_suspends_top_view_hiding_once_and_disposing_while_shown_ends_it()
    {
        Assert.True(Core.hideTopViewDisabled);
        // The constructor has shown the guide already. Showing it again must not stack, so a
        // single hide is enough to lift the suspension.
        G.GuideCU(true);
        G.GuideCU(false);
        Assert.False(Core.hideTopViewDisabled);
        Assert.False(Res.guideGo!.activeSelf);
        G.GuideCU(true);
        var root = Res.guideGo;
        Guide.DisposeInstance();
        Assert.False(Core.hideTopViewDisabled);
        // Destruction takes effect with the frame, after which the engine's comparison treats the
        // old reference as null.
        Loop.Step(0.02f);
        Assert.True(root == null);
        Core.DisableHideTopView();
        Assert.True(Core.hideTopViewDisabled);
    }

    [Fact]
    public void The_layer_switch_and_the_drag_effect_follow_the_steps()
    {
        G.GuideLayerCU(false);
        Assert.False(Core.layers!.GetLayer(6)!.gameObject.activeSelf);
        G.GuideLayerCU(true);
        G.SetLongEff("uisfx/ui_rh_yd_01", "ui_rh_yd_01");
        var eff = G.longPressEff!;
        Assert.False(eff.activeSelf);
        var target = Box("Target", 200, 200, 100, 100);
        // Without this the button would jump back on release and the drop could not count as being
        // on the target.
        _button.AddComponent<DragHandler>().revertOnEndDrag = false;
        G.StartGuide2(_button, target);
        Assert.Equal(target.transform.position, eff.transform.position);
        // Moving by 300 takes the button from -100 to 200, the target's x; both already share the
        // same y, so the step ends.
        Drag(300);
        Assert.Equal(200, _button.transform.localPosition.x, 3);
        Assert.False(G.isLongPress);
        Assert.Equal(1, BackCalls);
        Loop.Step(0.02f);
        Assert.True(eff == null);
        Assert.Null(G.longPressEff);
    }

    [Fact]
    public void Scripts_run_a_step_and_hear_its_end()
    {
        using var script = new BoundState(typeof(Guide));
        // The script reaches the same Guide singleton as G, so its backCall replaces the one that
        // counts BackCalls; the end is therefore read from the script's own variable.
        script.State["button"] = _button;
        script.DoString("""
            ended = 0
            local g = Guide.Instance
            g.backCall = function() ended = ended + 1 end
            g:StartGuide(button)
            g:GuideHand(1, 10, 20)
            g:GuideTip(1, '点这里', 0, 0)
            shown = g.isGuide
            """);
        Assert.Equal(true, script.Run("return shown"));
        Assert.True(Res.handGo!.activeSelf);
        Click(Res.targetClick!);
        Assert.Equal(1.0, script.Run("return ended"));
        script.DoString("Guide.Instance:GuideCU(false)");
        Assert.False(G.isGuide);
    }
}
