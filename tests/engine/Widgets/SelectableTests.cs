/*
 * Drives UI widgets with simulated pointer and key input and checks what listeners, selection,
 * values and tints report. Each test builds its own boxes through the helpers inherited from
 * EventsTest, adds the component under test, sends input at the coordinates where the boxes were
 * placed, and reads the result. Where an effect needs frames, such as a fade, a first layout or a
 * key repeat, the test steps Loop before asserting. Listeners append to local lists or counters,
 * so the asserts cover the order and number of notifications as well as the final state.
 */
using Vorn.Engine.Tests.Events;

namespace Vorn.Engine.Tests.Widgets;

public class SelectableTests : EventsTest
{
    /// <summary>
    /// The list grows through the whole test, so each assert also proves that the clicks before it
    /// added nothing unexpected: two entries, still two while not interactable, then a third from
    /// the remaining listener.
    /// </summary>
    [Fact]
    public void Button_click_invokes_listeners_in_order_and_respects_interactable()
    {
        var b = Box("Btn", null, 0, 0).gameObject.AddComponent<Button>();
        var calls = new List<string>();
        void First() => calls.Add("first");
        b.onClick.AddListener(First);
        b.onClick.AddListener(() => calls.Add("second"));
        Click(0, 0);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Same(b.gameObject, Events.currentSelectedGameObject);

        // The method group is converted to a new delegate here, and removal still works because
        // delegates with the same target and method compare equal. The lambda has no name to pass,
        // so only RemoveAllListeners can drop it.
        b.onClick.RemoveListener(First);
        b.interactable = false;
        Click(0, 0);
        Assert.Equal(2, calls.Count);
        b.interactable = true;
        Click(0, 0);
        Assert.Equal(new[] { "first", "second", "second" }, calls);
        b.onClick.RemoveAllListeners();
        // Invoke goes straight to the event without pointer or interactable checks, so an
        // unchanged count shows that the listener list itself is empty.
        b.onClick.Invoke();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Button_in_a_non_interactable_group_ignores_clicks_and_shows_disabled()
    {
        var panel = Box("Panel", null, 0, 0, 300, 300);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var b = Box("Btn", panel.transform, 0, 0).gameObject.AddComponent<Button>();
        var n = 0;
        b.onClick.AddListener(() => n++);
        // The button's own interactable flag is left alone; the block has to come from the
        // CanvasGroup on its parent.
        group.interactable = false;
        Click(0, 0);
        Assert.Equal(0, n);
        Assert.False(b.IsInteractable());
        // Ten frames of 1/60 s, about 0.17 s, let the fade to the disabled tint finish; reading
        // the colour earlier could catch it in between.
        Loop.Step(10, 1 / 60f);
        Assert.Equal(b.colors.disabledColor, b.targetGraphic!.canvasRenderer.GetColor());
    }

    [Fact]
    public void Listener_that_throws_is_logged_and_the_others_still_run()
    {
        var b = Box("Btn", null, 0, 0).gameObject.AddComponent<Button>();
        var n = 0;
        // The throwing listener is added first, so n can reach 1 only if the event carries on past
        // the exception.
        b.onClick.AddListener(() => throw new InvalidOperationException("bad listener"));
        b.onClick.AddListener(() => n++);
        Click(0, 0);
        Assert.Equal(1, n);
        Assert.Contains(Errors, e => e.Contains("bad listener"));
    }

    [Fact]
    public void Colour_tint_follows_hover_and_press()
    {
        var b = Box("Btn", null, 0, 0).gameObject.AddComponent<Button>();
        var cb = b.colors;
        // With no fade the tint takes its end value at once, so the colours can be read without
        // stepping the loop. The block has to go back through the property for the button to take
        // the change.
        cb.fadeDuration = 0;
        b.colors = cb;
        MoveTo(0, 0);
        Assert.Equal((Color)cb.highlightedColor, b.targetGraphic!.canvasRenderer.GetColor());
        Press();
        Assert.Equal((Color)cb.pressedColor, b.targetGraphic.canvasRenderer.GetColor());
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var groupGo = Box("Group", null, 0, 0, 600, 200);
        // The group's box lies behind both toggles and must not be a click target itself.
        groupGo.raycastTarget = false;
        var group = groupGo.gameObject.AddComponent<ToggleGroup>();
        var a = Box("A", groupGo.transform, -150, 0).gameObject.AddComponent<Toggle>();
        var b = Box("B", groupGo.transform, 150, 0).gameObject.AddComponent<Toggle>();
        a.group = group;
        b.group = group;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("A" + v));
        b.onValueChanged.AddListener(v => changes.Add("B" + v));
        Loop.Step(1 / 60f);
        a.isOn = true;
        // The group switches the old toggle off before the new one reports on, which gives AFalse
        // ahead of BTrue in the list.
        Click(150, 0);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        // Clicking the toggle that is already on leaves it on and adds no entry to changes,
        // because the group does not yet allow all toggles to be off.
        Click(150, 0);
        Assert.True(b.isOn);
        Assert.Equal(new[] { "ATrue", "AFalse", "BTrue" }, changes);
        group.allowSwitchOff = true;
        Click(150, 0);
        Assert.False(b.isOn);
    }

    /// <summary>
    /// The slider is 200 wide and centred on 0, so x runs from -100 to 100. A pointer at 50 gives
    /// (50 + 100) / 200 = 0.75, or 0.25 when the direction is reversed, and -500 is clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 50f, 0.75f)]
    [InlineData(Slider.Direction.RightToLeft, 50f, 0.25f)]
    [InlineData(Slider.Direction.LeftToRight, -500f, 0f)]
    public void Slider_takes_its_value_from_the_pointer(Slider.Direction dir, float x, float expected)
    {
        var root = Box("Slider", null, 0, 0, 200, 40);
        var slider = root.gameObject.AddComponent<Slider>();
        var area = RT("Area", root.transform, 0, 0);
        // Anchors at opposite corners with a zero sizeDelta stretch the area over the whole
        // slider, so the pointer range equals the full width.
        area.anchorMin = Vector2.zero;
        area.anchorMax = Vector2.one;
        area.sizeDelta = Vector2.zero;
        var handle = Add<Image>("Handle", area, 20, 20);
        slider.handleRect = handle.rectTransform;
        slider.direction = dir;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        MoveTo(-20, 10);
        Press();
        DragTo(x, 10, 2);
        Release();
        Assert.Equal(expected, slider.value, 3);
        // The last notification must carry the same value that the slider ends with.
        Assert.Equal(expected, values[^1], 3);
    }

    [Fact]
    public void Slider_whole_numbers_and_limits()
    {
        var slider = Box("Slider", null, 0, 0, 200, 40).gameObject.AddComponent<Slider>();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        // Whole numbers round to the nearest instead of cutting, so 3.6 becomes 4; 99 is then
        // limited to maxValue, which normalises to 10 / 10 = 1.
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        slider.value = 99;
        Assert.Equal(10f, slider.value);
        Assert.Equal(1f, slider.normalizedValue);
    }

    [Fact]
    public void Scrollbar_drives_the_scroll_rect_and_follows_it()
    {
        var root = Box("Scroll", null, 0, 0, 400, 600);
        var sr = root.gameObject.AddComponent<ScrollRect>();
        var content = RT("Content", root.transform, 400, 1200);
        // Anchors and pivot sit on the top edge, so a zero position lines the content's top up
        // with the viewport's top, which reads as a normalised position of 1.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1200);
        content.anchoredPosition = Vector2.zero;
        sr.viewport = (RectTransform)root.transform;
        sr.content = content;
        var bar = Box("Bar", null, 300, 0, 20, 600).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var handle = RT("Handle", bar.transform, 0, 0);
        bar.handleRect = handle;
        sr.verticalScrollbar = bar;
        // One frame lets the scroll rect push its state to the bar: value 1 for the top and size
        // 600 / 1200 = 0.5 for the visible share.
        Loop.Step(1 / 60f);
        Assert.Equal(1f, bar.value, 3);
        Assert.Equal(0.5f, bar.size, 3);
        // The other direction needs no frame; setting the bar moves the scroll rect at once.
        bar.value = 0.25f;
        Assert.Equal(0.25f, sr.verticalNormalizedPosition, 3);
    }
}

public class NavigationTests : EventsTest
{
    [Fact]
    public void Arrow_keys_move_the_selection_and_return_submits()
    {
        var left = Box("Left", null, -200, 0).gameObject.AddComponent<Button>();
        var right = Box("Right", null, 200, 0).gameObject.AddComponent<Button>();
        var far = Box("Far", null, 200, 400).gameObject.AddComponent<Button>();
        var clicks = new List<string>();
        left.onClick.AddListener(() => clicks.Add("left"));
        right.onClick.AddListener(() => clicks.Add("right"));
        far.onClick.AddListener(() => clicks.Add("far"));
        // Left and Right are level and Far is straight above Right, so each arrow press has one
        // clear target.
        left.Select();
        Loop.Step(1 / 60f);
        Key(KeyCode.RightArrow);
        Assert.Same(right.gameObject, Events.currentSelectedGameObject);
        Key(KeyCode.UpArrow);
        Assert.Same(far.gameObject, Events.currentSelectedGameObject);
        Key(KeyCode.Return);
        Assert.Equal(new[] { "far" }, clicks);
        Events.sendNavigationEvents = false;
        Key(KeyCode.Return);
        // The second Return adds no click, since navigation events are off, although Far is still
        // selected.
        Assert.Single(clicks);
    }

    [Fact]
    public void Held_arrow_repeats_after_the_delay()
    {
        var row = Enumerable.Range(0, 5).Select(i => Box("B" + i, null, -300 + 150 * i, 0).gameObject.AddComponent<Button>()).ToArray();
        row[0].Select();
        Loop.Step(1 / 60f);
        // The key stays down over the next frames. Counted from the first move, the selection has
        // not moved again at 0.4 s, has moved once more by 0.6 s and again by 0.71 s, so the
        // repeat delay lies between 0.4 and 0.6 s and later repeats come faster.
        Input.SetKey(KeyCode.RightArrow, true);
        Loop.Step(1 / 60f);
        Assert.Same(row[1].gameObject, Events.currentSelectedGameObject);
        Loop.Step(0.4f);
        Assert.Same(row[1].gameObject, Events.currentSelectedGameObject);
        Loop.Step(0.2f);
        Assert.Same(row[2].gameObject, Events.currentSelectedGameObject);
        Loop.Step(0.11f);
        Assert.Same(row[3].gameObject, Events.currentSelectedGameObject);
        Input.SetKey(KeyCode.RightArrow, false);
        Loop.Step(1, 0.5f);
        Assert.Same(row[3].gameObject, Events.currentSelectedGameObject);
    }
}
