/*
 * Checks which objects receive pointer events, in what order, and what cancels a click. EventsTest
 * supplies the canvas, event system and pointer helpers. Tests place boxes in canvas coordinates,
 * attach handlers that write to the shared log, then move, press and release. Take returns the log
 * and empties it, so each comparison covers only what happened since the previous Take.
 * ExecuteEventsTests calls the dispatcher directly, without a pointer.
 */
namespace Vorn.Engine.Tests.Events;

public class PointerSequenceTests : EventsTest
{
    [Fact]
    public void Click_sends_enter_down_up_click_in_order()
    {
        Box("B", null, 0, 0).gameObject.AddComponent<Recorder>();
        MoveTo(0, 0);
        Press();
        Release();
        Assert.Equal(new[] { "B:Enter", "B:Down", "B:InitDrag", "B:Up", "B:Click1" }, Take());
        MoveTo(300, 300);
        Assert.Equal(new[] { "B:Exit" }, Take());
    }

    /// <summary>
    /// The pressed object still gets its Up when the pointer is elsewhere, but a click needs the
    /// release to land on it.
    /// </summary>
    [Fact]
    public void Release_outside_the_pressed_object_gives_no_click()
    {
        Box("B", null, 0, 0).gameObject.AddComponent<Recorder>();
        MoveTo(0, 0);
        Press();
        Take();
        DragTo(300, 0, 3);
        Release();
        var log = Take();
        Assert.Contains("B:Up", log);
        Assert.DoesNotContain("B:Click1", log);
    }

    [Fact]
    public void Dragging_a_list_item_cancels_its_click_and_bubbles_the_drag_to_the_list()
    {
        var list = Box("List", null, 0, 0, 400, 400);
        list.gameObject.AddComponent<DragOnly>();
        var item = Box("Item", list.transform, 0, 0, 100, 100);
        item.gameObject.AddComponent<ClickOnly>();
        MoveTo(0, 0);
        Press();
        // The item handles clicks only, so a press sends it nothing to log.
        Assert.Empty(Take());
        // Moves 10 units per frame. The first already passes the default threshold, so that frame
        // holds both BeginDrag and Drag, and three frames give three Drags. The pointer is still
        // over the item at release, yet no click follows.
        DragTo(0, 30, 3);
        Release();
        Assert.Equal(new[] { "List:BeginDrag", "List:Drag", "List:Drag", "List:Drag", "List:EndDrag" }, Take());
    }

    [Fact]
    public void Press_object_gets_up_when_a_drag_of_its_parent_begins()
    {
        var list = Box("List", null, 0, 0, 400, 400);
        list.gameObject.AddComponent<DragOnly>();
        Box("Item", list.transform, 0, 0).gameObject.AddComponent<PressOnly>();
        MoveTo(0, 0);
        Press();
        Assert.Equal(new[] { "Item:Down" }, Take());
        DragTo(0, 20);
        // The drag belongs to the list and not to the pressed item, so the item is released early,
        // between BeginDrag and the first Drag. The real release then sends it neither Up nor
        // Click.
        Assert.Equal(new[] { "List:BeginDrag", "Item:Up", "List:Drag" }, Take());
        Release();
        Assert.Equal(new[] { "List:EndDrag" }, Take());
    }

    /// <summary>
    /// When one object handles both press and drag, dragging does not cancel its press. At 20 the
    /// pointer is still over the box, so it gets its click and also a drop from itself.
    /// </summary>
    [Fact]
    public void Drag_handler_that_is_also_the_press_object_keeps_its_click()
    {
        Box("B", null, 0, 0).gameObject.AddComponent<Recorder>();
        MoveTo(0, 0);
        Press();
        DragTo(20, 0);
        Take();
        Release();
        Assert.Equal(new[] { "B:Up", "B:Click1", "B:Drop", "B:EndDrag" }, Take());
    }

    /// <summary>
    /// The limit is inclusive: a distance of 4 does not start a drag and exactly 5 does.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(12, true)]
    public void Drag_begins_at_the_threshold(float distance, bool begins)
    {
        Box("B", null, 0, 0).gameObject.AddComponent<DragOnly>();
        MoveTo(0, 0);
        Press();
        DragTo(distance, 0);
        Assert.Equal(begins, Take().Contains("B:BeginDrag"));
    }

    [Fact]
    public void Threshold_follows_the_event_system_setting()
    {
        Events.pixelDragThreshold = 20;
        Box("B", null, 0, 0).gameObject.AddComponent<DragOnly>();
        MoveTo(0, 0);
        Press();
        DragTo(15, 0);
        Assert.Empty(Take());
        // The distance counts from the press point, not from the last position: this move adds
        // only 6, but 21 in total passes 20.
        DragTo(21, 0);
        Assert.Equal(new[] { "B:BeginDrag", "B:Drag" }, Take());
    }

    /// <summary>
    /// Source receives Up but no Click, as the pointer has left it. Drop comes before EndDrag, so
    /// the target is told while the drag is still open.
    /// </summary>
    [Fact]
    public void Drag_release_sends_drop_to_the_object_under_the_pointer_then_end_drag()
    {
        Box("Source", null, -200, 0).gameObject.AddComponent<Recorder>();
        Box("Target", null, 200, 0).gameObject.AddComponent<Recorder>();
        MoveTo(-200, 0);
        Press();
        DragTo(200, 0, 4);
        Take();
        Release();
        Assert.Equal(new[] { "Source:Up", "Target:Drop", "Source:EndDrag" }, Take());
    }

    [Fact]
    public void Second_press_within_the_double_click_time_counts_two()
    {
        var r = Box("B", null, 0, 0).gameObject.AddComponent<Recorder>();
        Click(0, 0);
        Click(0, 0);
        Assert.Equal(2, r.lastClickCount);
        // Thirty frames of 1/60 second leave half a second between the clicks, enough for the
        // count to start again at 1.
        Loop.Step(30, 1 / 60f);
        Click(0, 0);
        Assert.Equal(1, r.lastClickCount);
    }

    /// <summary>
    /// Panel spans x from -200 to 200, A from -150 to -50 and B from 50 to 150. Moving between A
    /// and B stays inside Panel, so Panel gets no event until the pointer leaves it altogether.
    /// </summary>
    [Fact]
    public void Enter_and_exit_walk_up_to_the_common_parent()
    {
        var panel = Box("Panel", null, 0, 0, 400, 200);
        panel.gameObject.AddComponent<Recorder>();
        Box("A", panel.transform, -100, 0).gameObject.AddComponent<Recorder>();
        Box("B", panel.transform, 100, 0).gameObject.AddComponent<Recorder>();
        MoveTo(-100, 0);
        Assert.Equal(new[] { "A:Enter", "Panel:Enter" }, Take());
        MoveTo(100, 0);
        Assert.Equal(new[] { "A:Exit", "B:Enter" }, Take());
        MoveTo(0, 0);
        Assert.Equal(new[] { "B:Exit" }, Take());
        MoveTo(0, 500);
        Assert.Equal(new[] { "Panel:Exit" }, Take());
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_scroll_handler_under_the_pointer()
    {
        var outer = Box("Outer", null, 0, 0, 400, 400);
        outer.gameObject.AddComponent<Recorder>();
        // Inner lies under the pointer but has no scroll handler, so the event climbs to Outer.
        Box("Inner", outer.transform, 0, 0).gameObject.AddComponent<ClickOnly>();
        MoveTo(0, 0);
        Take();
        Input.AddScroll(new Vector2(0, 1));
        // Scroll input is only handed out when a frame runs.
        Loop.Step(1 / 60f);
        Assert.Equal(new[] { "Outer:Scroll" }, Take());
    }

    /// <summary>
    /// The pressed box has no select handler, so the selection becomes null. Deselect is logged
    /// before the click because it happens at the press.
    /// </summary>
    [Fact]
    public void Press_selects_nothing_and_clears_a_selection_elsewhere()
    {
        var a = Box("A", null, -200, 0);
        a.gameObject.AddComponent<Recorder>();
        Box("B", null, 200, 0).gameObject.AddComponent<ClickOnly>();
        Events.SetSelectedGameObject(a.gameObject);
        Assert.Equal(new[] { "A:Select" }, Take());
        Click(200, 0);
        Assert.Null(Events.currentSelectedGameObject);
        Assert.Equal(new[] { "A:Deselect", "B:Click1" }, Take());
    }

    [Fact]
    public void Pointer_over_reports_hits()
    {
        // No handler is attached: the image alone is enough to count as a hit.
        Box("B", null, 0, 0);
        MoveTo(0, 0);
        Assert.True(Events.IsPointerOverGameObject());
        MoveTo(300, 300);
        Assert.False(Events.IsPointerOverGameObject());
        Assert.Same(Events, EventSystem.current);
    }
}

/// <summary>
/// No input module fills in the event data here, so tests that compare the logged click number set
/// clickCount themselves.
/// </summary>
public class ExecuteEventsTests : EventsTest
{
    private sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Every_handler_on_the_object_receives_the_event()
    {
        var go = Box("B", null, 0, 0).gameObject;
        go.AddComponent<ClickOnly>();
        go.AddComponent<Recorder>();
        var data = new PointerEventData(Events) { clickCount = 1 };
        Assert.True(ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(new[] { "B:Click1", "B:Click1" }, Take());
    }

    [Fact]
    public void Throwing_handler_is_logged_and_ends_the_dispatch()
    {
        var go = Box("B", null, 0, 0).gameObject;
        // Added before ClickOnly, so it is called first; its exception keeps ClickOnly from being
        // reached. Execute still returns true, because a handler was found.
        go.AddComponent<Thrower>();
        go.AddComponent<ClickOnly>();
        Assert.True(ExecuteEvents.Execute(go, new PointerEventData(Events), ExecuteEvents.pointerClickHandler));
        Assert.Empty(Take());
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Destroyed_disabled_or_missing_targets_receive_nothing()
    {
        var go = Box("B", null, 0, 0).gameObject;
        var r = go.AddComponent<Recorder>();
        r.enabled = false;
        Assert.False(ExecuteEvents.Execute(go, new PointerEventData(Events), ExecuteEvents.pointerClickHandler));
        // Enabled again so that the next false result comes from the destroyed object and not from
        // the disabled handler.
        r.enabled = true;
        EngineObject.DestroyImmediate(go);
        Assert.False(ExecuteEvents.Execute(go, new PointerEventData(Events), ExecuteEvents.pointerClickHandler));
        Assert.False(ExecuteEvents.Execute(null, new PointerEventData(Events), ExecuteEvents.pointerClickHandler));
        Assert.Empty(Take());
    }

    /// <summary>
    /// Mid and Leaf have no click handler, so the search climbs to Top and returns that object.
    /// GetEventHandler only looks, which is why the log holds a single click, and it gives null
    /// when no ancestor handles the event.
    /// </summary>
    [Fact]
    public void Hierarchy_goes_to_the_nearest_handling_ancestor()
    {
        var top = Box("Top", null, 0, 0);
        top.gameObject.AddComponent<ClickOnly>();
        var mid = Box("Mid", top.transform, 0, 0);
        var leaf = Box("Leaf", mid.transform, 0, 0);
        Assert.Same(top.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(leaf.gameObject));
        Assert.Same(top.gameObject, ExecuteEvents.ExecuteHierarchy(leaf.gameObject, new PointerEventData(Events) { clickCount = 1 }, ExecuteEvents.pointerClickHandler));
        Assert.Null(ExecuteEvents.GetEventHandler<IDragHandler>(leaf.gameObject));
        Assert.Equal(new[] { "Top:Click1" }, Take());
    }
}
