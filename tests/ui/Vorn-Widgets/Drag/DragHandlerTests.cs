/*
 * Tests one draggable object through its own event methods and, at the end, through the simulated
 * mouse. Handler attaches callbacks that write each event, with its rounded position, into _calls,
 * so a single list shows both the positions and the order of events. The hand-made events from At
 * carry the ray caster that a drag needs to find its camera.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Drag;

public sealed class DragHandlerTests : WidgetTest
{
    private readonly List<string> _calls = new();

    /// <summary>A pointer event at canvas point (x, y) whose press names the canvas's ray caster, as the tutorial guide builds it.</summary>
    private PointerEventData At(float x, float y) => new(Events)
    {
        position = PointerDriver.ScreenAt(x, y),
        pointerPressRaycast = new RaycastResult { module = Canvas.GetComponent<GraphicRaycaster>() },
    };

    private DragHandler Handler(float x, float y)
    {
        var h = Add<DragHandler>("drag", 2, 2, x, y);
        h.gameObject.AddComponent<Image>();
        h.data = "d";
        h.onBeginDrag = (go, p, d) => _calls.Add($"begin {p.x:0.##},{p.y:0.##} {d}");
        h.onDrag = (go, p, d) => _calls.Add($"drag {p.x:0.##},{p.y:0.##}");
        // Also records where the object stands when the callback runs, which tells whether it has
        // been sent back by then.
        h.onEndDrag = (go, p, d) => _calls.Add($"end {p.x:0.##},{p.y:0.##} at {go.transform.position.x:0.##}");
        h.onEndDragLocal = (go, p, d) => _calls.Add($"endLocal {p.x:0.##},{p.y:0.##}");
        h.onClick = go => _calls.Add("click");
        return h;
    }

    [Fact]
    public void TheAreaConfinesTheRectangleAndTheRevertComesBeforeTheCallbacks()
    {
        var area = Node("area", null, 10, 10, 5, 5);
        var h = Handler(5, 5);
        h.area = area;
        Frame();
        h.OnBeginDrag(At(5, 5));
        // The area spans 0 to 10 and the object is 2 wide, so its centre may move from 1 to 9.
        Assert.Equal(new Vector2(1, 1), h.RangeMin);
        Assert.Equal(new Vector2(9, 9), h.RangeMax);
        Assert.True(h.IsDraging);
        h.OnDrag(At(20, 5));
        // The repeated event is confined to the same 9,5 and raises no second onDrag.
        h.OnDrag(At(20, 5));
        h.OnDrag(At(-3, 30));
        Assert.Equal(new Vector3(1, 9, 0), h.transform.position);
        h.OnEndDrag(At(-3, 30));
        // "end 1,9 at 5": the callback gets the last confined position, although the object is
        // already back at 5.
        Assert.Equal(new[] { "begin 5,5 d", "drag 9,5", "drag 1,9", "end 1,9 at 5", "endLocal 1,9" }, _calls);
        Assert.Equal(new Vector3(5, 5, 0), h.transform.position);

        // The range is kept per area object: resizing the same area does not widen it.
        area.sizeDelta = new Vector2(100, 100);
        h.UpdateArea();
        Assert.Equal(new Vector2(9, 9), h.RangeMax);
        // Updating with a null area drops the kept range. The area is now 100 wide around 5, and
        // Pivot takes off no half size, so the maximum is 5 + 50 = 55.
        h.areaRestrictType = DragHandler.AreaRestrictType.Pivot;
        h.area = null;
        h.UpdateArea();
        h.area = area;
        h.UpdateArea();
        Assert.Equal(new Vector2(55, 55), h.RangeMax);
    }

    [Fact]
    public void ACopyIsDraggedAndDestroyedAtTheEnd()
    {
        var h = Handler(0, 0);
        h.copy = true;
        Frame();
        h.OnBeginDrag(At(0, 0));
        var copy = h.CopyObject!;
        // The copy hangs directly under the canvas and follows the pointer, while the handler's
        // own object stays at 0.
        Assert.Same(Canvas.transform, copy.transform.parent);
        h.OnDrag(At(40, -20));
        Assert.Equal(40f, copy.transform.position.x, 3);
        Assert.Equal(-20f, copy.transform.position.y, 3);
        h.OnEndDrag(At(40, -20));
        Frame();
        Assert.True(copy == null);
        Assert.Equal(Vector3.zero, h.transform.position);
        Assert.Equal(new[] { "begin 0,0 d", "drag 40,-20", "end 40,-20 at 0", "endLocal 40,-20" }, _calls);
    }

    [Fact]
    public void NoPressCameraAndDraggingSwitchedOffMidDrag()
    {
        var h = Handler(0, 0);
        Frame();
        // This event has no press ray cast, so no camera is found: one warning for the three
        // calls, and no drag begins.
        var bare = new PointerEventData(Events) { position = PointerDriver.ScreenAt(30, 30) };
        h.OnBeginDrag(bare);
        h.OnDrag(bare);
        h.OnEndDrag(bare);
        Assert.Single(Warnings, w => w.Contains("no press camera"));
        Assert.Empty(_calls);
        Assert.False(h.IsDraging);

        h.OnBeginDrag(At(0, 0));
        // While switched off, the handler ignores drag, end and click alike, so IsDraging stays
        // true until an end event arrives after it is switched on again.
        h.dragEnabled = false;
        h.OnDrag(At(30, 0));
        h.OnEndDrag(At(30, 0));
        h.OnPointerClick(At(0, 0));
        Assert.True(h.IsDraging);
        Assert.Equal(new[] { "begin 0,0 d" }, _calls);
        h.dragEnabled = true;
        h.OnEndDrag(At(0, 0));
        h.OnPointerClick(At(0, 0));
        Assert.Equal("click", _calls[^1]);
    }

    [Fact]
    public void TheEventSystemDrivesADrag()
    {
        var h = Handler(0, 0);
        // Without the revert the object stays where it was dropped, so its final position can be
        // checked.
        h.revertOnEndDrag = false;
        Frame();
        Mouse.MoveTo(0, 0);
        Mouse.Press();
        // Four moves of (15, 7.5); the drag begins at the first, so the object travels (60 - 15,
        // 30 - 7.5) = (45, 22.5).
        Mouse.DragTo(60, 30, 4);
        Mouse.Release();
        Assert.StartsWith("begin", _calls[0]);
        // The drag starts one step in (past the threshold); the target keeps that offset.
        Assert.Equal(45f, h.transform.position.x, 2);
        Assert.Equal(22.5f, h.transform.position.y, 2);
        Assert.DoesNotContain("click", _calls);
        Mouse.Click(45, 22);
        Assert.Equal("click", _calls[^1]);
    }
}
