/*
 * Drives ScrollLayers by pointer events, by direct Go calls and from script, and checks where its
 * content and parallax layers end up. View builds the widget, and most tests then step the loop
 * once before moving it. Go calls with no time and no speed act at once, while springs, flings,
 * timed moves and scroll end need further steps. Positions are anchored positions of the content,
 * so the expected numbers follow from the content and view sizes.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Layers;

public sealed class ScrollLayersTests : WidgetTest
{
    /// <summary>
    /// A power of two is exact in a float, so 64 steps add up to exactly one second.
    /// </summary>
    private const float Dt = 1 / 64f;

    // A 600 x 400 view at the canvas centre with a main content of the given size and optional parallax layers.
    private ScrollLayers View(float contentW, float contentH, bool horizontal, bool vertical, params float[] layerWidths)
    {
        var view = Node("View", null, 600, 400);
        var layers = view.gameObject.AddComponent<ScrollLayers>();
        // The layers are created ahead of the main content, which puts them earlier among the
        // view's children.
        for (int i = 0; i < layerWidths.Length; i++) Node("Back" + i, view, layerWidths[i], 400);
        layers.content = Node("Main", view, contentW, contentH);
        layers.horizontal = horizontal;
        layers.vertical = vertical;
        var others = new List<RectTransform>();
        for (int i = 0; i < layerWidths.Length; i++) others.Add((RectTransform)view.Find("Back" + i)!);
        layers.otherContents = others.ToArray();
        return layers;
    }

    /// <summary>
    /// Takes canvas coordinates and converts them to the screen position that a pointer event
    /// carries.
    /// </summary>
    private PointerEventData Pointer(float x, float y, PointerEventData.InputButton button = PointerEventData.InputButton.Left) => new(Events)
    {
        position = PointerDriver.ScreenAt(x, y),
        button = button,
        pointerPressRaycast = new RaycastResult { module = Canvas.GetComponent<GraphicRaycaster>() },
    };

    /// <summary>
    /// Leaves the drag open, so a test can look at the stretched position before it calls OnEndDrag
    /// itself.
    /// </summary>
    private void Drag(ScrollLayers v, float fromX, float toX)
    {
        v.OnInitializePotentialDrag(Pointer(fromX, 0));
        v.OnBeginDrag(Pointer(fromX, 0));
        v.OnDrag(Pointer(toX, 0));
    }

    private static float X(ScrollLayers v) => v.content!.anchoredPosition.x;

    [Fact]
    public void Drag_past_the_inner_edge_stretches_like_rubber_and_the_spring_brings_it_back()
    {
        var v = View(1400, 400, true, false);
        v.elasticityBound = new Vector2(100, 0);
        Loop.Step(Dt);
        // Inner left edge on the view's left edge: content centre at -300 + 600 = 300.
        v.GoPosition(300, 0, 0, 0, false, false);
        Assert.Equal(300f, X(v), 3);
        Drag(v, 0, 100);
        // The content is pulled 100 past its inner edge but moves only 50.38. That is (1 - 1 /
        // (100 * 0.55 / 600 + 1)) * 600, the usual rubber band curve for a view of 600.
        Assert.Equal(350.38f, X(v), 2);
        v.OnEndDrag(Pointer(100, 0));
        // Two seconds for the spring to settle.
        for (int i = 0; i < 128; i++) Loop.Step(Dt);
        Assert.Equal(300f, X(v), 1);
    }

    [Fact]
    public void Without_a_margin_the_content_cannot_pass_its_edges()
    {
        var v = View(1400, 400, true, false);
        Loop.Step(Dt);
        v.GoNormalizedPosition(0, 0, 0, 0, false, false);
        // The left edges meet when the content centre is at -300 + 700 = 400. With no margin, the
        // drag to the right is held there.
        Assert.Equal(400f, X(v), 3);
        Drag(v, 0, 300);
        Assert.Equal(400f, X(v), 3);
        Assert.Equal(0f, v.normalizedPosition.x, 4);
    }

    [Fact]
    public void A_fling_keeps_the_deceleration_share_after_a_second_and_stops_below_one()
    {
        // Wide enough that the fling ends long before an edge: the content has 29700 to go on
        // either side and covers about 1500.
        var v = View(60000, 400, true, false);
        Loop.Step(Dt);
        v.velocity = new Vector2(-3000, 0);
        // With the time scale at zero the fling must run on unscaled time. The finally block
        // restores the scale, because it is shared by all tests.
        Time.timeScale = 0f;
        try
        {
            for (int i = 0; i < 64; i++) Loop.Step(Dt);
            // A share of 0.135 is left after one second, and 3000 * 0.135 = 405.
            Assert.Equal(-405f, v.velocity.x, 0);
            // The speed drops below one after about four seconds, so ten seconds is only an upper
            // limit.
            for (int i = 0; i < 64 * 10 && v.velocity.x != 0f; i++) Loop.Step(Dt);
            Assert.Equal(0f, v.velocity.x);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void Scroll_end_comes_on_the_third_still_frame_and_start_fires_after_each_rest()
    {
        var v = View(1400, 400, true, false);
        var events = new List<string>();
        v.onScrollStart = _ => events.Add("start@" + Time.frameCount);
        Loop.Step(Dt);
        // The start event fires inside the Go call, so the frame number is noted before it.
        int moved = Time.frameCount;
        v.GoPosition(100, 0, 0, 0, false, false);
        Loop.Step(Dt);
        // Only one frame after the last move, so the scroll has not ended and no second start is
        // expected. The four still frames that follow do end it, and the move to 140 starts anew.
        v.GoPosition(120, 0, 0, 0, false, false);
        for (int i = 0; i < 4; i++) Loop.Step(Dt);
        v.GoPosition(140, 0, 0, 0, false, false);
        Assert.Equal(new[] { "start@" + moved, "start@" + Time.frameCount }, events);

        events.Clear();
        v.onScrollStart = null;
        v.onScrollEnd = _ => events.Add("end@" + Time.frameCount);
        v.GoPosition(160, 0, 0, 0, false, false);
        int last = Time.frameCount;
        for (int i = 0; i < 5; i++) Loop.Step(Dt);
        // The move happens in frame last, and the third frame without movement reports the end.
        // The two extra steps show that it is reported once.
        Assert.Equal(new[] { "end@" + (last + 3) }, events);
    }

    [Fact]
    public void Timed_go_to_covers_its_share_of_the_remaining_way_and_ignores_drags()
    {
        var v = View(600, 2000, false, true);
        Loop.Step(Dt);
        float start = v.content!.anchoredPosition.y;
        v.GoNormalizedPosition(0, 1, 0.5f, 0, true, false);
        Assert.False(v.IsActive());
        float target = v.goPos.y;
        // The content can travel 2000 - 400 = 1600. It starts in the middle, so half of that
        // remains.
        Assert.Equal(800f, target - start, 2);
        Loop.Step(Dt);
        float y1 = v.content.anchoredPosition.y;
        // One step is 1/32 of the half second, so it covers 25 of the 800.
        Assert.Equal(start + (target - start) * (Dt / 0.5f), y1, 2);
        v.OnBeginDrag(Pointer(0, 0));
        v.OnDrag(Pointer(0, 300));
        Assert.Equal(y1, v.content.anchoredPosition.y);
        // 40 steps make 0.625 seconds, enough to outlast the move and see the view active again.
        for (int i = 0; i < 40; i++) Loop.Step(Dt);
        Assert.Equal(target, v.content.anchoredPosition.y, 2);
        Assert.True(v.IsActive());
    }

    /// <summary>
    /// The distance is 500, so a speed of 1000 needs 0.5 seconds. A zero time does not count as the
    /// shorter one, and with both at zero the content jumps at once.
    /// </summary>
    [Theory]
    [InlineData(2f, 1000f, 0.5f)]
    [InlineData(0f, 1000f, 0.5f)]
    [InlineData(0.25f, 1000f, 0.25f)]
    [InlineData(0f, 0f, 0f)]
    public void Go_position_takes_the_shorter_of_time_and_distance_over_speed(float spendTime, float speed, float expected)
    {
        var v = View(3000, 400, true, false);
        Loop.Step(Dt);
        float from = X(v);
        v.GoPosition(from - 500, 0, spendTime, speed, false, false);
        Assert.Equal(expected, v.goPosSpendTime, 4);
        if (expected == 0f) Assert.Equal(from - 500, X(v), 3);
    }

    [Fact]
    public void Go_target_centres_a_target_and_skips_one_in_view_when_asked()
    {
        var v = View(3000, 400, true, false);
        var inside = Node("Inside", v.content, 10, 10, 100, 0).gameObject;
        var far = Node("Far", v.content, 10, 10, 1200, 0).gameObject;
        var outside = Node("Outside", null, 10, 10).gameObject;
        Loop.Step(Dt);
        v.GoPosition(0, 0, 0, 0, false, false);
        // With the content at 0 the view shows -300 to 300, so the target at 100 is already
        // visible and the last argument makes the call skip it.
        v.GoTarget(inside, 0, 0, false, true);
        Assert.Equal(0f, X(v), 3);
        v.GoTarget(far, 0, 0, false, true);
        // Centring a target at 1200 needs the content at -1200, which is also its limit: (3000 -
        // 600) / 2.
        Assert.Equal(-1200f, X(v), 3);
        // A target that is not under the content, or a null one, leaves the position alone.
        v.GoTarget(outside, 0, 0, false, false);
        v.LockGoTarget(null!, false);
        Assert.Equal(-1200f, X(v), 3);
        v.LockGoTarget(inside, false);
        // A lock takes effect in the next step, and it centres the target even though it was
        // already visible.
        Loop.Step(Dt);
        Assert.Equal(-100f, X(v), 3);
        EngineObject.Destroy(inside);
        Loop.Step(Dt);
        Assert.True(v.lockGoTarget == null);
    }

    [Fact]
    public void A_parallax_layer_twice_the_view_moves_a_third_as_far_as_a_content_four_times_as_wide()
    {
        var v = View(2400, 400, true, false, 1200);
        Loop.Step(Dt);
        var back = v.otherContents![0];
        v.GoNormalizedPosition(0, 0, 0, 0, false, false);
        float c0 = X(v), b0 = back.anchoredPosition.x;
        v.GoNormalizedPosition(0.5f, 0, 0, 0, false, false);
        // The content can travel 2400 - 600 = 1800 and the layer 1200 - 600 = 600. Half the way is
        // 900 against 300.
        Assert.Equal(1f / 3f, (back.anchoredPosition.x - b0) / (X(v) - c0), 4);
    }

    [Fact]
    public void A_layer_as_large_as_the_view_stays_put_instead_of_turning_into_nan()
    {
        // The layer has no room to travel, so a share computed from its range would divide by
        // zero.
        var v = View(1200, 400, true, false, 600);
        Loop.Step(Dt);
        var back = v.otherContents![0];
        var before = back.anchoredPosition;
        v.GoNormalizedPosition(1, 0, 0, 0, false, false);
        Assert.Equal(before, back.anchoredPosition);
        Assert.True(float.IsFinite(v.normalizedPosition.x));
    }

    [Fact]
    public void Elements_come_into_view_while_scrolling_and_leave_only_when_it_ends()
    {
        var v = View(3000, 400, true, false);
        v.elementEnable = true;
        var element = Node("E", v.content, 100, 100, 1000, 0).gameObject.AddComponent<ScrollLayerElement>();
        var seen = new List<string>();
        v.onElementInViewChanged = (e, inView) => seen.Add(e.name + ":" + inView);
        Loop.Step(Dt);
        // The content centre is now at 1200, which puts the element 2200 from the view's centre.
        v.GoNormalizedPosition(0, 0, 0, 0, false, false);
        Loop.Step(Dt);
        Assert.False(element.InView);
        Assert.False(element.gameObject.activeSelf);
        v.GoTarget(element.gameObject, 0, 0, false, false);
        Assert.True(element.InView);
        Assert.True(element.gameObject.activeSelf);
        v.GoNormalizedPosition(0, 0, 0, 0, false, false);
        // Leaving waits for the scroll end, which comes on the third still frame, while entering
        // was reported within the Go call.
        Assert.True(element.InView);
        for (int i = 0; i < 4; i++) Loop.Step(Dt);
        Assert.False(element.InView);
        // Only the last two changes count, as the setup may have reported others.
        Assert.Equal(new[] { "E:True", "E:False" }, seen.Skip(seen.Count - 2));
    }

    [Fact]
    public void Init_content_splits_the_children_and_a_view_without_content_says_so_once()
    {
        var view = Node("View", null, 600, 400);
        Node("Back", view, 800, 400);
        Node("Main", view, 900, 400);
        Node("Front", view, 700, 400);
        var layers = view.gameObject.AddComponent<ScrollLayers>();
        // The named child becomes the content, and the remaining children become layers in sibling
        // order.
        layers.InitContent("Main", null);
        Assert.Equal("Main", layers.content!.name);
        Assert.Equal(new[] { "Back", "Front" }, layers.otherContents!.Select(o => o.name));

        var empty = Node("Empty", null, 600, 400).gameObject.AddComponent<ScrollLayers>();
        Loop.Step(Dt);
        Loop.Step(Dt);
        empty.GoPosition(1, 1, 0, 0, false, false);
        // Two steps and a Go call still give a single error.
        Assert.Equal(new[] { "ScrollLayers 未设置 content" }, Errors);
    }

    [Fact]
    public void Other_buttons_are_ignored()
    {
        var v = View(1400, 400, true, false);
        Loop.Step(Dt);
        float x = X(v);
        v.OnBeginDrag(Pointer(0, 0, PointerEventData.InputButton.Right));
        v.OnDrag(Pointer(-100, 0, PointerEventData.InputButton.Right));
        Assert.False(v.dragging);
        Assert.Equal(x, X(v));
    }

    [Fact]
    public void Scripts_move_the_view_to_a_normalised_position()
    {
        using var script = new BoundState(typeof(ScrollLayers));
        var v = View(600, 2000, false, true);
        script.State["layers"] = v;
        Loop.Step(Dt);
        // The callback stores the position in a global, so the value returned below shows that the
        // event reached the script.
        script.DoString("""
            layers.onScrollValueChanged = function(n) last = n.y end
            layers:GoNormalizedPosition(0, 1, 0, 0, false, false)
            """);
        Assert.Equal(1.0, (double)script.DoString("return last")[0]!, 4);
    }
}
