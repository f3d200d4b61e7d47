/*
 * Checks ScrollRect: normalized position, change events, inertia, elastic return, dragging,
 * nesting, the wheel and missing references. Build makes a view with a stretched viewport and
 * content hanging from its top edge, and records raised values in a shared list. Tests then move
 * the content directly or through simulated input, and step the loop so that events, springs and
 * inertia can run. With the default sizes the scroll range is 1200 - 600 = 600 units, which most
 * expected numbers rest on.
 */
using Vorn.Engine.Tests.Events;
using Vorn.Engine.Tweening;

namespace Vorn.Engine.Tests.Widgets;

public class ScrollRectTests : EventsTest
{
    /// <summary>
    /// Filled by each ScrollRect that Build makes, so with nested views the values of both end up
    /// here.
    /// </summary>
    private readonly List<Vector2> _values = new();

    /// <summary>A 400 x 600 scroll view at the canvas centre whose content (full width, 1200 high)
    /// hangs from the viewport's top edge, with an item in its upper part.</summary>
    private ScrollRect Build(string name = "Scroll", Transform? parent = null, float x = 0, float y = 0, float w = 400, float h = 600, float contentW = 0, float contentH = 1200)
    {
        var root = Box(name, parent, x, y, w, h);
        var sr = root.gameObject.AddComponent<ScrollRect>();
        var viewport = RT(name + "Viewport", root.transform, 0, 0);
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.sizeDelta = Vector2.zero;
        var content = RT(name + "Content", viewport, 0, 0);
        // Anchors and pivot at the top make anchoredPosition.y the distance scrolled: 0 shows the
        // top and 600 the bottom. As the anchors span the full width, contentW is added to the
        // viewport width, and 0 means equally wide.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(contentW, contentH);
        content.anchoredPosition = Vector2.zero;
        sr.viewport = viewport;
        sr.content = content;
        sr.onValueChanged.AddListener(v => _values.Add(v));
        return sr;
    }

    /// <summary>
    /// The value is 1 - y / 600 and is not clamped, so y = -120 gives 1.2 and y = 720 gives -0.2.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(300, 0.5)]
    [InlineData(600, 0.0)]
    [InlineData(-120, 1.2)]
    [InlineData(720, -0.2)]
    public void Normalized_position_follows_the_content_overscroll_included(float contentY, double expected)
    {
        var sr = Build();
        sr.content!.anchoredPosition = new Vector2(0, contentY);
        Assert.Equal(expected, sr.verticalNormalizedPosition, 4);
        Assert.Equal(0f, sr.horizontalNormalizedPosition);
    }

    /// <summary>
    /// The inverse is y = (1 - value) × 600: 0.25 gives 450, and 1.5 gives -300, above the top.
    /// </summary>
    [Theory]
    [InlineData(0.0, 600)]
    [InlineData(0.25, 450)]
    [InlineData(1.5, -300)]
    public void Setting_the_normalized_position_moves_the_content_unclamped(double value, float contentY)
    {
        var sr = Build();
        sr.verticalNormalizedPosition = (float)value;
        Assert.Equal(contentY, sr.content!.anchoredPosition.y, 3);
    }

    [Fact]
    public void Value_changed_is_raised_once_in_the_late_phase_after_a_direct_move()
    {
        var sr = Build();
        // A first step lets the view settle, so that later events come from the move alone.
        Loop.Step(1 / 60f);
        Assert.Empty(_values);
        sr.inertia = false;
        sr.content!.anchoredPosition = new Vector2(0, 300);
        // The move itself raises nothing; the next step reports it once, and a further step
        // without movement adds no event.
        Assert.Empty(_values);
        Loop.Step(1 / 60f);
        Assert.Equal(0.5f, Assert.Single(_values).y, 4);
        Loop.Step(1 / 60f);
        Assert.Single(_values);
    }

    [Fact]
    public void Value_changed_has_several_listeners_and_follows_a_tween()
    {
        var sr = Build();
        var second = 0;
        sr.onValueChanged.AddListener(_ => second++);
        Loop.Step(1 / 60f);
        sr.VerticalNormalizedPosTo(0f, 0.5f);
        // The tween lasts 30 frames at this rate, so 40 steps see it finish.
        Loop.Step(40, 1 / 60f);
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);
        Assert.True(_values.Count >= 20);
        Assert.Equal(_values.Count, second);
        Assert.Equal(0f, _values[^1].y, 3);
        // A finished tween is no longer registered for its target, so there is nothing left to
        // kill.
        Assert.True(Tweens.Kill(sr) == 0);
    }

    [Fact]
    public void Inertia_decays_by_the_rate_to_the_power_of_unscaled_time()
    {
        var sr = Build();
        sr.verticalNormalizedPosition = 0.5f;
        Loop.Step(1 / 60f);
        // With scaled time stopped, movement shows that inertia runs on unscaled time.
        Time.timeScale = 0;
        sr.velocity = new Vector2(0, 500);
        Loop.Step(0.1f);
        // The velocity decays before it moves the content: 500 × 0.135^0.1 is about 409.3, so 0.1
        // s adds about 40.9 to the starting 300.
        var v = 500 * MathF.Pow(0.135f, 0.1f);
        Assert.Equal(v, sr.velocity.y, 2);
        Assert.Equal(300 + v * 0.1f, sr.content!.anchoredPosition.y, 2);
        // Pure decay would leave a tiny remainder after 20 s, so exact zero also requires a
        // cut-off for small speeds.
        Loop.Step(200, 0.1f);
        Assert.Equal(Vector2.zero, sr.velocity);
        // The time scale is static state, so it is set back to 1.
        Time.timeScale = 1;
    }

    [Fact]
    public void Elastic_spring_pulls_overscrolled_content_back()
    {
        var sr = Build();
        Loop.Step(1 / 60f);
        sr.content!.anchoredPosition = new Vector2(0, -120);
        Loop.Step(1 / 60f);
        // One frame has to bring the content part of the way, neither leaving it in place nor
        // snapping it to 0.
        Assert.True(sr.content.anchoredPosition.y > -120 && sr.content.anchoredPosition.y < 0);
        Loop.Step(60, 1 / 60f);
        Assert.Equal(0f, sr.content.anchoredPosition.y, 0);
        // The first event reports the overscroll, close to 1.2, and the last one the rest position
        // at 1.
        Assert.True(_values.First().y > 1.1f);
        Assert.Equal(1f, _values.Last().y, 2);
    }

    /// <summary>
    /// Four moves of 25 make 100, but the first only starts the drag, so 75 count. Elastic
    /// compresses them to (1 - 1 / (75 × 0.55 / 600 + 1)) × 600, about 38.6.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic, -38.60f)]
    [InlineData(ScrollRect.MovementType.Clamped, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -75f)]
    public void Dragging_past_the_top_is_rubber_banded_clamped_or_free(ScrollRect.MovementType type, float expectedY)
    {
        var sr = Build();
        sr.movementType = type;
        MoveTo(0, 0);
        Press();
        // the drag begins at the first move (25 px, past the threshold) and follows from there
        DragTo(0, -100, 4);
        Assert.Equal(expectedY, sr.content!.anchoredPosition.y, 1);
    }

    [Fact]
    public void Dragging_an_item_scrolls_the_list_without_clicking_the_item_and_keeps_moving_after_release()
    {
        var sr = Build();
        var item = Box("Item", sr.content, 0, -100, 300, 100);
        item.rectTransform.anchorMin = item.rectTransform.anchorMax = new Vector2(0.5f, 1);
        item.gameObject.AddComponent<ClickOnly>();
        MoveTo(0, 150);
        Press();
        // Ten moves of 20 less the starting one give 180.
        DragTo(0, 350, 10);
        Assert.Equal(180f, sr.content!.anchoredPosition.y, 1);
        Release();
        var atRelease = sr.content.anchoredPosition.y;
        Loop.Step(10, 1 / 60f);
        Assert.True(sr.content.anchoredPosition.y > atRelease + 1);
        // The press began a drag, so releasing it must not count as a click on the item.
        Assert.DoesNotContain("Item:Click1", Log);
        sr.StopMovement();
        Assert.Equal(Vector2.zero, sr.velocity);
    }

    [Fact]
    public void Nested_scroll_rects_give_the_drag_to_the_innermost_under_the_pointer()
    {
        var outer = Build("Outer");
        outer.horizontal = false;
        // The inner view is centred 150 below the outer top edge at 300, so it covers y 50..250.
        // The pointer at y = 150 is over it, while y = -200 is over the outer view alone.
        var inner = Build("Inner", outer.content, 0, -150, 400, 200, contentW: 1200, contentH: 0);
        inner.rectTransform().anchorMin = inner.rectTransform().anchorMax = new Vector2(0.5f, 1);
        inner.vertical = false;
        // Anchoring the content to the left edge makes anchoredPosition.x 0 at the start and
        // negative when scrolled on.
        inner.content!.anchorMin = new Vector2(0, 0);
        inner.content.anchorMax = new Vector2(0, 1);
        inner.content.pivot = new Vector2(0, 0.5f);
        inner.content.sizeDelta = new Vector2(1200, 0);
        MoveTo(0, 150);
        Press();
        // Five moves of 20 less the first leave 80 for the inner view; the outer one must not
        // move.
        DragTo(-100, 150, 5);
        Assert.Equal(-80f, inner.content.anchoredPosition.x, 1);
        Assert.Equal(0f, outer.content!.anchoredPosition.y, 3);
        Release();
        // Ends the inertia of the release, which would otherwise shift the content during the
        // second drag.
        outer.StopMovement();
        inner.StopMovement();

        var innerX = inner.content.anchoredPosition.x;
        MoveTo(0, -200);
        Press();
        DragTo(0, 0, 5);
        // Here the moves are 40 each, so four of them give 160.
        Assert.Equal(160f, outer.content.anchoredPosition.y, 1);
        Assert.Equal(innerX, inner.content.anchoredPosition.x, 3);
        Release();
    }

    [Fact]
    public void Scroll_wheel_moves_by_the_sensitivity()
    {
        var sr = Build();
        sr.verticalNormalizedPosition = 0.5f;
        sr.scrollSensitivity = 30;
        MoveTo(0, 0);
        Input.AddScroll(new Vector2(0, -1));
        Loop.Step(1 / 60f);
        // One notch down moves the content up by the sensitivity, from 300 to 330.
        Assert.Equal(330f, sr.content!.anchoredPosition.y, 1);
    }

    [Fact]
    public void Missing_content_or_viewport_does_nothing_and_logs_once()
    {
        var root = Box("Broken", null, 0, 0, 400, 600);
        var sr = root.gameObject.AddComponent<ScrollRect>();
        // Several frames, a drag and a position change all meet the missing references, yet only
        // one error may appear.
        Loop.Step(3, 1 / 60f);
        MoveTo(0, 0);
        Press();
        DragTo(0, 100, 3);
        Release();
        sr.verticalNormalizedPosition = 0.5f;
        Assert.Equal(0f, sr.verticalNormalizedPosition);
        Assert.Single(Errors, e => e.Contains("ScrollRect") && e.Contains("content"));
    }
}

internal static class ScrollRectTestExtensions
{
    /// <summary>
    /// The cast throws if the object carries a plain Transform.
    /// </summary>
    public static RectTransform rectTransform(this ScrollRect sr) => (RectTransform)sr.transform;
}
