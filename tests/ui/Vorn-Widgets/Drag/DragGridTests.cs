/*
 * Tests the slot grid by calling its methods, by handing pointer events to a slot's DragHandler,
 * by the simulated mouse and from a Lua script. The constructor wires the grid's callbacks to
 * _calls, so a test reads the order of swaps, previews, adds and removes from that list. Init must
 * run before slots are used, and since moves are animated, tests step the loop before checking
 * where a slot came to rest.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Drag;

/// <summary>A grid centred on the canvas with slot homes at x 0, 150 and 300 (and more when asked), slots 100 × 100.</summary>
public sealed class DragGridTests : WidgetTest
{
    private readonly DragGrid _grid;
    private readonly List<string> _calls = new();

    public DragGridTests()
    {
        _grid = Add<DragGrid>("grid", 600, 200);
        _grid.onSwapItem = (a, b) => _calls.Add($"swap {a} {b}");
        _grid.onSwapPreviewItemChange = (i, h) => _calls.Add($"preview {i} {h}");
        _grid.onAddItem = (go, i) => _calls.Add($"add {go.name} {i}");
        _grid.onRemoveItem = (go, i) => _calls.Add($"remove {go.name} {i}");
    }

    private void Init(int slots = 3) =>
        _grid.Init(100, 100, Enumerable.Range(0, slots).Select(i => new Vector2(150 * i, 0)).ToArray());

    private GameObject Item(string name) => Node(name, null, 80, 80).gameObject;

    /// <summary>
    /// The press ray cast names the canvas's ray caster because the drag handler takes its press
    /// camera from it and ignores a drag without one.
    /// </summary>
    private PointerEventData At(float x, float y) => new(Events)
    {
        position = PointerDriver.ScreenAt(x, y),
        pointerPressRaycast = new RaycastResult { module = Canvas.GetComponent<GraphicRaycaster>() },
    };

    private DragHandler Slot(int i) => _grid.GetDragHandlerGO(i)!.GetComponent<DragHandler>()!;

    /// <summary>
    /// Starts the drag at the slot's own position, so the slot's centre follows the pointer without
    /// an offset.
    /// </summary>
    private void Drop(int slot, float x)
    {
        var h = Slot(slot);
        var from = h.transform.position.x;
        h.OnBeginDrag(At(from, 0));
        h.OnDrag(At(x, 0));
        h.OnEndDrag(At(x, 0));
    }

    /// <summary>
    /// Homes are at 0, 150 and 300. At 225 slots 1 and 2 are both 75 away and the lower index wins;
    /// at 400 the distance to slot 2 is 100, still in reach; at 401 it is 101 and nothing is
    /// swapped.
    /// </summary>
    [Theory]
    [InlineData(225f, 1)]
    [InlineData(400f, 2)]
    [InlineData(401f, -1)]
    public void ADropSwapsWithTheNearestHomeInReach(float x, int swapped)
    {
        Init();
        // Without previews the drag itself adds nothing to _calls, so the list can be expected
        // empty when no home is in reach.
        _grid.swapPreview = false;
        _grid.Add(0, Item("a"), "A");
        _grid.Add(2, Item("c"), "C");
        Frame();
        _calls.Clear();
        var h = Slot(0);
        h.OnBeginDrag(At(0, 0));
        h.OnDrag(At(x, 0));
        // Dropped exactly there (the screen conversion is a few millionths off).
        h.transform.localPosition = new Vector3(x, 0, 0);
        h.OnEndDrag(At(x, 0));
        Loop.Step(30, 1 / 60f);
        // Swapping moves the items between slots, not the slots: both slots end at their own homes
        // whatever the outcome.
        Assert.Equal(Vector3.zero, Slot(0).transform.localPosition);
        Assert.Equal(new Vector3(150, 0, 0), Slot(1).transform.localPosition);
        if (swapped == -1)
        {
            Assert.Empty(_calls);
            Assert.Equal("a", _grid.GetItem(0)!.name);
            return;
        }
        Assert.Equal($"swap 0 {swapped}", _calls[^1]);
        Assert.Equal("a", _grid.GetItem(swapped)!.name);
        Assert.Equal("A", _grid.GetItemData(swapped));
        Assert.Equal(Vector3.zero, _grid.GetItem(swapped)!.transform.localPosition);
        // Slot 0 receives what the target held: "c" from slot 2, or nothing from the empty slot 1.
        Assert.Equal(swapped == 2 ? "c" : null, _grid.GetItem(0) is { } g ? g.name : null);
    }

    [Fact]
    public void ThePreviewMovesTheSlotAsideAndBack()
    {
        Init();
        Frame();
        var h = Slot(0);
        h.OnBeginDrag(At(0, 0));
        h.OnDrag(At(160, 0));
        Loop.Step(10, 1 / 60f);
        // The dragged slot at 160 is nearest to home 150, so slot 1 has moved to home 0 meanwhile.
        // The dragged slot is the last of three siblings, which draws it on top.
        Assert.Equal(Vector3.zero, Slot(1).transform.localPosition);
        Assert.Equal(2, Slot(0).transform.GetSiblingIndex());
        // Back at 20 its own home is nearest, so the preview is cancelled with -1 and the drop
        // makes no swap.
        h.OnDrag(At(20, 0));
        Loop.Step(10, 1 / 60f);
        h.OnEndDrag(At(20, 0));
        Loop.Step(10, 1 / 60f);
        Assert.Equal(new[] { "preview 0 1", "preview 0 -1" }, _calls);
        Assert.Equal(new Vector3(150, 0, 0), Slot(1).transform.localPosition);
        Assert.Equal(Vector3.zero, Slot(0).transform.localPosition);
    }

    [Fact]
    public void SwapRemoveAndTheirSpeeds()
    {
        Init();
        var a = Item("a");
        _grid.Add(0, a, 1);
        _grid.Add(1, Item("b"), 2);
        _grid.Swap(0, 1);
        Frame();
        // After an animated swap the item starts away from its new slot's centre, and that slot's
        // handler stays disabled until the item arrives.
        Assert.NotEqual(Vector2.zero, ((RectTransform)a.transform).anchoredPosition);
        Assert.False(Slot(1).enabled);
        Loop.Step(10, 1 / 60f);
        Assert.Equal(Vector2.zero, ((RectTransform)a.transform).anchoredPosition);
        Assert.True(Slot(1).enabled);
        // Speed 0 puts the items in place at once, with no loop step needed.
        _grid.Swap(0, 1, true, 0);
        Assert.Equal(Vector2.zero, ((RectTransform)a.transform).anchoredPosition);
        Assert.Same(_grid.GetDragHandlerGO(0)!.transform, a.transform.parent);
        Assert.Equal(new[] { "add a 0", "add b 1", "swap 0 1", "swap 0 1" }, _calls);
        _calls.Clear();

        // An animated removal reports onRemoveItem and destroys the item after the move, not at
        // the call.
        _grid.Remove(0, true, true, new Vector2(150, 300), 1500);
        Assert.Empty(_calls);
        Loop.Step(20, 1 / 60f);
        Assert.Equal(new[] { "remove a 0" }, _calls);
        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null.
        Assert.True(a == null);
        _grid.Remove(1, false);
        Assert.Equal("remove b 1", _calls[^1]);
        Assert.False(_grid.Remove(1, false));
    }

    [Fact]
    public void AddsQueriesAndBadIndices()
    {
        Init(5);
        var old = Item("old");
        // Index -1 means the first empty slot, here 0. Adding to the occupied slot 0 next destroys
        // the old item and replaces its data, which is why "x" is not found later.
        Assert.True(_grid.Add(-1, old, "x"));
        Assert.True(_grid.Add(0, Item("new"), "y", false));
        Frame();
        Assert.True(old == null);
        for (var i = 1; i < 5; i++) _grid.Add(-1, Item("i" + i), i);
        Assert.False(_grid.Add(-1, Item("full"), 9));
        Assert.Equal(4, _grid.GetIndexByData(4));
        Assert.Equal(-1, _grid.GetIndexByData("x"));
        _grid.Remove(3, true);
        // With slot 3 emptied, the queries show that empty slots come back as null, that -1, -1
        // spans all slots, that both ends of a range are included, and that a start beyond the end
        // gives an empty array.
        Assert.Equal(3, _grid.GetEmptyIndex(false));
        Assert.Equal(5, _grid.GetItems().Length);
        Assert.Null(_grid.GetItems(-1, -1)[3]);
        Assert.Empty(_grid.GetItems(3, 2));
        Assert.Equal(new object?[] { 2, null }, _grid.GetItemDatas(2, 3));
        Assert.Equal(new Vector3(300, 0, 0), _grid.GetItemPosition(2));

        ClearLogs();
        // With five slots, 5 is one past the end and -2 lies below the special -1. Each bad call
        // logs one error and changes nothing or returns false, null or zero.
        Assert.False(_grid.Add(5, Item("x"), null));
        Assert.False(_grid.Add(-2, Item("x"), null));
        _grid.SetOriginalPosition(7, Vector2.zero);
        _grid.SetItemData(-1, 1);
        _grid.SwapDragHandlerSize(0, 9);
        Assert.Null(_grid.GetItem(5));
        Assert.Null(_grid.GetItemData(5));
        Assert.Equal(Vector3.zero, _grid.GetItemPosition(-3));
        _grid.SetOriginalPositions(new Vector2[2]);
        Assert.Null(_grid.GetDragHandlerGO(5));
        Assert.Equal(new[]
        {
            "DragGrid.Add index超出", "DragGrid.Add index超出", "DragGrid.SetOriginalPosition index超出", "DragGrid.SetItemData index超出",
            "DragGrid.SwapDragHandlerSize index超出", "DragGrid.GetItem index超出", "DragGrid.GetItemData index超出",
            "DragGrid.GetItemPosition index超出", "DragGrid.ResetPositions error,pts.length != dragHandlers.length", "dragHandlers超出索引",
        }, Errors);

        // Init without arguments takes its slots from child objects, so a grid without children
        // logs an error and stays uninitialised. Skip(10) passes over the errors already checked
        // above.
        var bare = Add<DragGrid>("bare");
        bare.Init();
        Assert.Null(bare.GetDragHandlerGO(0));
        Assert.Equal(new[] { "DragGrid未找到初始化Child。", "dragHandlers未初始化" }, Errors.Skip(10));
    }

    [Fact]
    public void ADropOutsideRemovesAndSendsTheSlotHome()
    {
        Init();
        _grid.outRemove = true;
        var a = Item("a");
        _grid.Add(0, a, 1, false);
        // The nearest home is 300 away, so the drop counts as outside. The removal is reported at
        // once, while the slot stays disabled until it is home again.
        Drop(0, -300);
        Assert.Equal(new[] { "remove a 0" }, _calls);
        Assert.False(Slot(0).enabled);
        Loop.Step(20, 1 / 60f);
        Assert.True(a == null);
        Assert.Equal(Vector3.zero, Slot(0).transform.localPosition);
        Assert.True(Slot(0).enabled);
    }

    [Fact]
    public void TheEventSystemDragsASlotOntoAnotherAndClicks()
    {
        _grid.Init();
        Assert.Equal(0, _grid.Count);
        Init();
        var clicks = new List<int>();
        _grid.onItemClick = clicks.Add;
        _grid.Add(0, Item("a"), 1);
        Frame();
        Mouse.MoveTo(0, 0);
        Mouse.Press();
        // Six moves of 25 units each, then loop steps so the preview can settle before the
        // release.
        Mouse.DragTo(150, 0, 6);
        Loop.Step(10, 1 / 60f);
        Mouse.Release();
        Assert.Equal("a", _grid.GetItem(1)!.name);
        Assert.Contains("swap 0 1", _calls);
        // Slot 0 is empty after the swap, so its click is not reported; the list also shows that
        // the drag did not count as a click.
        Mouse.Click(0, 0);
        Mouse.Click(150, 0);
        Assert.Equal(new[] { 1 }, clicks);
    }

    [Fact]
    public void AScriptFillsAndSwapsSlots()
    {
        // These children must exist before the script calls grid:Init(), which adopts them as
        // slots and takes the item width of 100 from them.
        for (var i = 0; i < 3; i++) Node("slot" + i, _grid.transform, 100, 100, 150 * i);
        using var lua = new BoundState(typeof(DragGrid), typeof(DragHandler));
        lua["grid"] = _grid;
        lua["item"] = Item("a");
        lua.DoString("""
            swaps = 0
            grid.onSwapItem = function(a, b) swaps = swaps + 1 end
            grid:Init()
            grid:Add(-1, item, "A")
            grid:Swap(0, 2, true, 0)
            grid:GetDragHandlerGO(1):GetComponent(typeof(DragHandler)).dragEnabled = false
            """);
        // The item goes to slot 0, the first empty one, and the swap takes it to slot 2 with its
        // data.
        Assert.Equal(2.0, System.Convert.ToDouble(lua.Run("return grid:GetIndexByData('A')")));
        Assert.Equal(1.0, System.Convert.ToDouble(lua.Run("return swaps")));
        Assert.Equal(100f, _grid.ItemWidth);
        Assert.False(Slot(1).dragEnabled);
    }
}
