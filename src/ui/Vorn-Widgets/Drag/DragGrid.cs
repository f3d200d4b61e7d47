/*
 * Keeps a grid of slots in parallel arrays that share one index: drag handler, item object, item
 * data and home position. An Init overload has to run first; both end in InitSlots, which points
 * each slot's DragHandler callbacks here and stores the index as the handler's data. A drag moves
 * the whole slot and the item rides along as its child. On release OnSlotEndDrag asks DropTest for
 * a target, the slots go back to their homes, and Exchange trades the array entries while Place
 * re-parents the items. So items change slots, while a slot keeps its index and home.
 */
using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// An inventory-style grid of fixed slots. Every slot is a child of the grid with its own
/// <see cref="DragHandler"/>; an item lives in a slot as its child. Dragging a slot carries its
/// item; a drop on another slot exchanges the two items (with a live preview while dragging); a
/// drop outside every slot sends it home or removes the item. Nothing happens before <see cref="Init(float, float)"/>.
/// </summary>
[LuaExpose]
public class DragGrid : Behaviour
{
    /// <summary>The default speed of <see cref="Swap"/>: the slots' own <see cref="fixPositionSpeed"/>.</summary>
    public const float ConfiguredSpeed = 2147483648f;

    /// <summary>
    /// Raised by Exchange after both array entries have been traded, so a listener that reads
    /// GetItemData sees the finished swap.
    /// </summary>
    public Delegates.D_IntInt? onSwapItem;
    /// <summary>
    /// Gets the dragged slot and the previewed slot, with -1 as the second value when a preview
    /// ends without a new one.
    /// </summary>
    public Delegates.D_IntInt? onSwapPreviewItemChange;
    public Delegates.D_GOInt? onAddItem;
    /// <summary>
    /// With a tweened removal this comes only when the item has arrived, and before the item is
    /// destroyed.
    /// </summary>
    public Delegates.D_GOInt? onRemoveItem;
    public Delegates.D_GOInt? onBeginDrag;
    public Delegates.D_GOInt? onDrag;
    public Delegates.D_GOInt? onEndDrag;
    public Delegates.D_Int? onItemClick;
    public float fixPositionSpeed = 1500f;
    public bool outRemove;
    public bool swap = true;
    public bool swapPreview = true;
    public bool dragEnabled = true;
    public bool clickEnabled = true;
    public bool clickEnabledOnEmpty;
    public bool revertOnEndDrag;
    public RectTransform? area;
    public DragHandler.AreaRestrictType areaRestrictType = DragHandler.AreaRestrictType.Rect;
    /// <summary>
    /// Width and height serve twice: InitSlots sizes the slots with them, and DropTest uses them as
    /// the reach around each home.
    /// </summary>
    private float _itemWidth;
    private float _itemHeight;
    public Vector3 itemLocalPos;
    /// <summary>
    /// The slot that currently stands aside at the dragged slot's home, or -1 when no preview is
    /// shown.
    /// </summary>
    private int _swapPreviewId = -1;
    /// <summary>
    /// Data, items, handlers and homes are allocated together in InitSlots with the same length, so
    /// an index that passes Check is valid in each of them.
    /// </summary>
    private object?[]? _itemDatas;
    private GameObject?[]? _items;
    private DragHandler[]? _dragHandlers;
    private Vector2[]? _originalPositions;

    [LuaIgnore] public float ItemWidth => _itemWidth;
    [LuaIgnore] public float ItemHeight => _itemHeight;
    [LuaIgnore] public int SwapPreviewId => _swapPreviewId;

    /// <summary>The number of slots (0 before <see cref="Init(float, float)"/>).</summary>
    public int Count => _dragHandlers == null ? 0 : _dragHandlers.Length;

    // ---- set-up ----

    /// <summary>Every child of the grid, in child order, becomes a slot. With a size of 0 the first
    /// child's rectangle gives the slot size.</summary>
    public void Init(float itemW = 0f, float itemH = 0f)
    {
        var t = transform;
        // Without children the grid stays as it was; on a fresh grid Count remains 0 and indexed
        // calls are refused.
        if (t.childCount == 0)
        {
            Debug.LogError("DragGrid未找到初始化Child。");
            return;
        }
        // One zero is enough to replace both numbers: Init(80, 0) drops the 80 and takes width and
        // height from the first child.
        if (itemW == 0f || itemH == 0f)
        {
            var first = t.GetChild(0)!.transform as RectTransform;
            var r = first == null ? new Rect(0, 0, 0, 0) : first!.rect;
            itemW = r.width;
            itemH = r.height;
        }
        var slots = new GameObject[t.childCount];
        for (var i = 0; i < slots.Length; i++) slots[i] = t.GetChild(i)!.gameObject;
        InitSlots(itemW, itemH, slots);
    }

    /// <summary>Makes one new slot per position, named by its index, at local (x, y, 0).</summary>
    public void Init(float itemW, float itemH, Vector2[] positions)
    {
        if (positions == null || positions.Length == 0)
        {
            Debug.LogError("DragGrid未找到初始化Child。");
            return;
        }
        var slots = new GameObject[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var go = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = gameObject.layer };
            go.AddComponent<RectTransform>();
            // The parent is set first because the position on the next line is meant in the grid's
            // local space.
            go.transform.SetParent(transform, true);
            go.transform.ToLocalDefault(positions[i].x, positions[i].y, 0f);
            slots[i] = go;
        }
        InitSlots(itemW, itemH, slots);
    }

    /// <summary>
    /// Shared end of both Init overloads. It replaces the arrays, so items held before are no
    /// longer tracked, and takes each slot's present local position as its home.
    /// </summary>
    private void InitSlots(float itemW, float itemH, GameObject[] slots)
    {
        _itemWidth = itemW;
        _itemHeight = itemH;
        var n = slots.Length;
        _originalPositions = new Vector2[n];
        _dragHandlers = new DragHandler[n];
        _items = new GameObject?[n];
        _itemDatas = new object?[n];
        _swapPreviewId = -1;
        for (var i = 0; i < n; i++)
        {
            var slot = slots[i];
            var p = slot.transform.localPosition;
            _originalPositions[i] = new Vector2(p.x, p.y);
            // The Image gives the pointer something to hit. One that is added here is almost
            // transparent so it doesn't show; an existing one keeps its look and only has its
            // raycast target switched on.
            var image = slot.GetComponent<Image>();
            if (image == null)
            {
                image = slot.AddComponent<Image>();
                image!.color = new Color(0f, 0f, 0f, 0.003f);
            }
            else image!.raycastTarget = true;
            var rt = (RectTransform)image.transform;
            if (rt.rect.width != _itemWidth || rt.rect.height != _itemHeight) rt.sizeDelta = new Vector2(_itemWidth, _itemHeight);
            var handler = slot.GetComponent<DragHandler>();
            if (handler == null) handler = slot.AddComponent<DragHandler>();
            // These settings are copied once. Changing area, dragEnabled, clickEnabled or
            // revertOnEndDrag on the grid later doesn't reach the handlers, whereas swap,
            // swapPreview, outRemove and fixPositionSpeed are read at the time of use.
            handler!.revertOnEndDrag = revertOnEndDrag;
            handler.area = area;
            handler.areaRestrictType = areaRestrictType;
            handler.dragEnabled = dragEnabled;
            handler.clickEnabled = clickEnabled;
            // The callbacks find their slot by this number through SlotOf. Sibling order can't
            // serve, since OnSlotBeginDrag changes it.
            handler.data = i;
            handler.onEndDrag = OnSlotEndDrag;
            handler.onDrag = OnSlotDrag;
            handler.onClick = OnSlotClick;
            handler.onBeginDrag = OnSlotBeginDrag;
            _dragHandlers[i] = handler;
        }
    }

    /// <summary>
    /// Count is 0 before Init, so this also turns away calls on a grid without arrays; callers may
    /// use the arrays without a null test once it returns true.
    /// </summary>
    private bool Check(int index, string operation)
    {
        if (index >= 0 && index < Count) return true;
        Debug.LogError($"DragGrid.{operation} index超出");
        return false;
    }

    private bool CheckHandlers(int index)
    {
        if (_dragHandlers == null)
        {
            Debug.LogError("dragHandlers未初始化");
            return false;
        }
        if (index < 0 || index >= _dragHandlers.Length)
        {
            Debug.LogError("dragHandlers超出索引");
            return false;
        }
        return true;
    }

    /// <summary>
    /// With null the slots stay put and their current positions become the homes. With an array the
    /// slots jump to the given points as well. An array of the wrong length is logged and changes
    /// nothing.
    /// </summary>
    public void SetOriginalPositions(Vector2[]? pts = null)
    {
        if (_dragHandlers == null) return;
        if (pts == null)
        {
            for (var i = 0; i < _dragHandlers.Length; i++)
            {
                var p = _dragHandlers[i].transform.localPosition;
                _originalPositions![i] = new Vector2(p.x, p.y);
            }
            return;
        }
        if (pts.Length != _dragHandlers.Length)
        {
            Debug.LogError("DragGrid.ResetPositions error,pts.length != dragHandlers.length");
            return;
        }
        for (var i = 0; i < pts.Length; i++) SetHome(i, pts[i]);
    }

    public void SetOriginalPosition(int index, Vector2 position)
    {
        if (Check(index, "SetOriginalPosition")) SetHome(index, position);
    }

    /// <summary>
    /// Home and slot move together and at once, without a tween; the index must have been checked
    /// by the caller.
    /// </summary>
    private void SetHome(int index, Vector2 position)
    {
        _originalPositions![index] = position;
        _dragHandlers![index].transform.localPosition = new Vector3(position.x, position.y, 0f);
    }

    // ---- items ----

    public bool Add(int index, GameObject item, object? itemData, bool evt = true, float tweenSpeed = 0f)
    {
        // Index -1 asks for the first empty slot. When the grid is full, or not set up, the result
        // is false and the item is left untouched, so the caller still has to deal with it.
        if (index == -1)
        {
            index = GetEmptyIndex(true);
            if (index == -1) return false;
        }
        else if (!Check(index, "Add")) return false;
        var old = _items![index];
        // The item that is pushed out is destroyed without onRemoveItem. The identity test keeps
        // an object alive when it is added again to the slot it already holds.
        if (old != null && !ReferenceEquals(old, item)) Destroy(old!);
        _items[index] = item;
        _itemDatas![index] = itemData;
        Place(index, tweenSpeed);
        if (evt) onAddItem?.Invoke(item, index);
        return true;
    }

    public bool Remove(int index, bool destroyItem, bool evt = true, Vector2 tweenWorldPosition = default, float tweenSpeed = 0f)
    {
        if (!Check(index, "Remove")) return false;
        var item = _items![index];
        if (item == null) return false;
        // The slot is emptied before any tween starts, so it can be filled again while the old
        // item is still flying out.
        _items[index] = null;
        _itemDatas![index] = null;
        var w = new Vector3(tweenWorldPosition.x, tweenWorldPosition.y, 0f);
        var it = item!;
        // Runs at once, or at the end of the tween. The event comes first so that listeners still
        // get a living item; with destroyItem false the object remains a child of the slot and is
        // the caller's to handle.
        void Finish()
        {
            if (evt) onRemoveItem?.Invoke(it, index);
            if (destroyItem && it != null) Destroy(it);
        }
        // The world position counts only with a speed above 0. An item already within 0.00001
        // units of it skips the tween.
        if (tweenSpeed > 0f && (it.transform.position - w).sqrMagnitude >= 1e-10f)
        {
            var t = it.transform;
            var parent = t.parent;
            // The tween works in the parent's space, so the world goal is converted first. The
            // duration is distance over speed: 400 local units at a speed of 800 take 0.5.
            var to = parent == null ? w : parent!.InverseTransformPoint(w);
            var l = t.localPosition;
            var distance = Planar(new Vector2(l.x, l.y), new Vector2(to.x, to.y));
            t.LocalMoveTo(new Vector3(to.x, to.y, 0f), distance / tweenSpeed).OnComplete(Finish);
            return true;
        }
        Finish();
        return true;
    }

    public bool RemoveByData(object itemData, bool destroyItem, bool evt = true, Vector2 tweenWorldPosition = default, float tweenSpeed = 0f)
    {
        var index = GetIndexByData(itemData);
        return index != -1 && Remove(index, destroyItem, evt, tweenWorldPosition, tweenSpeed);
    }

    public void RemoveAll(bool destroyItem, bool evt = true, Vector2 tweenWorldPosition = default, float tweenSpeed = 0f)
    {
        for (var i = 0; i < Count; i++) Remove(i, destroyItem, evt, tweenWorldPosition, tweenSpeed);
    }

    public void Swap(int index0, int index1, bool evt = true, float tweenSpeed = ConfiguredSpeed)
    {
        if (!Check(index0, "Swap") || !Check(index1, "Swap")) return;
        // ConfiguredSpeed is a marker, not a speed: it is compared and replaced here, which leaves
        // 0 free to mean an immediate move.
        var s = tweenSpeed == ConfiguredSpeed ? fixPositionSpeed : tweenSpeed;
        Exchange(index0, index1, s, s, evt);
    }

    /// <summary>
    /// Entries are traded before the items are placed, because Place looks up the item by slot. The
    /// item from a now sits in entry b, hence Place(b, speedA). An empty slot takes part as null,
    /// which turns the swap into a plain move.
    /// </summary>
    private void Exchange(int a, int b, float speedA, float speedB, bool evt)
    {
        (_items![a], _items[b]) = (_items[b], _items[a]);
        (_itemDatas![a], _itemDatas[b]) = (_itemDatas[b], _itemDatas[a]);
        Place(b, speedA);
        Place(a, speedB);
        if (evt) onSwapItem?.Invoke(a, b);
    }

    /// <summary>Puts the item of slot <paramref name="index"/> on its anchor inside the slot, tweened at <paramref name="speed"/>.</summary>
    private void Place(int index, float speed)
    {
        var item = _items![index];
        if (item == null) return;
        var slot = _dragHandlers![index];
        var t = item!.transform;
        // Keeping the world position while changing the parent lets the item start its tween from
        // where it is seen, not from a jump.
        if (t.parent != slot.transform) t.SetParent(slot.transform, true);
        if (t is RectTransform rt)
        {
            var to = new Vector2(itemLocalPos.x, itemLocalPos.y);
            var at = rt.anchoredPosition;
            if (at.x == to.x && at.y == to.y) return;
            Tweens.Kill(rt, true);
            var distance = Planar(at, to);
            if (speed <= 0f || distance <= 0.01f)
            {
                rt.anchoredPosition = to;
                return;
            }
            // The slot's handler stays off while its item flies, and the tween's completion turns
            // it on again. A distance of 300 at a speed of 1500 gives a duration of 0.2.
            slot.enabled = false;
            rt.AnchorPosTo(to, distance / speed).OnComplete(() => Enable(slot));
            return;
        }
        var l = t.localPosition;
        if (l == itemLocalPos) return;
        Tweens.Kill(t, true);
        // Only x and y count for the duration, so an item that differs from its anchor just in z
        // has distance 0 and is set directly.
        var d = Planar(new Vector2(l.x, l.y), new Vector2(itemLocalPos.x, itemLocalPos.y));
        if (speed <= 0f || d <= 0.01f)
        {
            t.localPosition = itemLocalPos;
            return;
        }
        slot.enabled = false;
        t.LocalMoveTo(itemLocalPos, d / speed).OnComplete(() => Enable(slot));
    }

    private static void Enable(DragHandler handler)
    {
        // The slot may have been destroyed while the tween was running.
        if (handler != null) handler.enabled = true;
    }

    private static float Planar(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>Moves slot <paramref name="slot"/> to the home of slot <paramref name="home"/>.</summary>
    private void MoveSlot(int slot, int home, float speed)
    {
        // The goal comes from the homes, not from where the other slot stands now, so a slot that
        // is away for a preview doesn't distort it. Passing the same index twice sends a slot
        // home.
        var h = _originalPositions![home];
        var handler = _dragHandlers![slot];
        var t = handler.transform;
        var l = t.localPosition;
        if (l.x == h.x && l.y == h.y) return;
        Tweens.Kill(t, true);
        var to = new Vector3(h.x, h.y, 0f);
        var distance = Planar(new Vector2(l.x, l.y), h);
        if (speed > 0f && distance > 0.01f)
        {
            handler.enabled = false;
            t.LocalMoveTo(to, distance / speed).OnComplete(() => Enable(handler));
            return;
        }
        t.localPosition = to;
    }

    public void SetItemData(int index, object? itemData)
    {
        if (Check(index, "SetItemData")) _itemDatas![index] = itemData;
    }

    /// <summary>
    /// Compares with Equals and returns the first match, so equal data in two slots finds the lower
    /// index. Slots whose data is null are passed over.
    /// </summary>
    public int GetIndexByData(object data)
    {
        if (_itemDatas == null) return -1;
        for (var i = 0; i < _itemDatas.Length; i++)
            if (_itemDatas[i] != null && _itemDatas[i]!.Equals(data)) return i;
        return -1;
    }

    /// <summary>
    /// Searches upwards for the lowest empty slot, or downwards for the highest; -1 means the grid
    /// is full or not set up.
    /// </summary>
    public int GetEmptyIndex(bool fromHead)
    {
        if (_items == null) return -1;
        if (fromHead)
        {
            for (var i = 0; i < _items.Length; i++)
                if (_items[i] == null) return i;
            return -1;
        }
        for (var i = _items.Length - 1; i >= 0; i--)
            if (_items[i] == null) return i;
        return -1;
    }

    public GameObject? GetDragHandlerGO(int index) => CheckHandlers(index) ? _dragHandlers![index].gameObject : null;

    public void SetDragHandlerSize(int index, float w, float h)
    {
        if (CheckHandlers(index)) ((RectTransform)_dragHandlers![index].transform).sizeDelta = new Vector2(w, h);
    }

    public void SwapDragHandlerSize(int index0, int index1)
    {
        if (!Check(index0, "SwapDragHandlerSize") || !Check(index1, "SwapDragHandlerSize")) return;
        var a = (RectTransform)_dragHandlers![index0].transform;
        var b = (RectTransform)_dragHandlers[index1].transform;
        (a.sizeDelta, b.sizeDelta) = (b.sizeDelta, a.sizeDelta);
    }

    public GameObject? GetItem(int index) => Check(index, "GetItem") ? _items![index] : null;

    public object? GetItemData(int index) => Check(index, "GetItemData") ? _itemDatas![index] : null;

    public GameObject?[] GetItems(int fromIndex = -1, int toIndex = -1) => Range(_items, fromIndex, toIndex);

    public object?[] GetItemDatas(int fromIndex = -1, int toIndex = -1) => Range(_itemDatas, fromIndex, toIndex);

    /// <summary>
    /// Both ends are inclusive, -1 stands for the first or last index, and other values are
    /// clamped. With five slots, (1, 3) gives three entries, (2, 9) gives slots 2 to 4 and (3, 1)
    /// gives none. The result is a new array, so changing its entries doesn't alter the grid.
    /// </summary>
    private T[] Range<T>(T[]? all, int from, int to)
    {
        if (all == null || all.Length == 0) return Array.Empty<T>();
        var last = all.Length - 1;
        if (from == -1) from = 0;
        if (to == -1) to = last;
        from = Math.Clamp(from, 0, last);
        to = Math.Clamp(to, 0, last);
        if (from > to) return Array.Empty<T>();
        return all[from..(to + 1)];
    }

    /// <summary>
    /// World position of the item anchor, also for an empty slot. It follows the slot, so during a
    /// drag it differs from the position at home.
    /// </summary>
    public Vector3 GetItemPosition(int index) =>
        Check(index, "GetItemPosition") ? _dragHandlers![index].transform.TransformPoint(itemLocalPos) : Vector3.zero;

    // ---- the slots' drags ----

    /// <summary>The slot whose home the slot <paramref name="dragged"/> is over; the nearest wins, the lower index on a tie; −1 none.</summary>
    [LuaIgnore]
    public int DropTest(int dragged)
    {
        var p = _dragHandlers![dragged].transform.localPosition;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _originalPositions!.Length; i++)
        {
            var h = _originalPositions[i];
            // The reach is a full item size to each side, so neighbours overlap and the distance
            // decides. With width 100 and homes at x 0 and 110, a slot dragged to x 60 is within
            // reach of both and picks the second, 50 away against 60.
            if (MathF.Abs(p.x - h.x) > _itemWidth || MathF.Abs(p.y - h.y) > _itemHeight) continue;
            var d = Planar(new Vector2(p.x, p.y), h);
            // Skipping equal distances is what leaves a tie with the lower index.
            if (d >= bestDistance) continue;
            best = i;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>
    /// Data that isn't an int becomes -1, which Known rejects, so a handler whose data was replaced
    /// is ignored.
    /// </summary>
    private static int SlotOf(object? data) => data is int i ? i : -1;

    private bool Known(int i) => _dragHandlers != null && i >= 0 && i < _dragHandlers.Length;

    private void OnSlotBeginDrag(GameObject go, Vector3 position, object? data)
    {
        var i = SlotOf(data);
        if (!Known(i)) return;
        // Later siblings are drawn on top, so the dragged slot passes over the others.
        _dragHandlers![i].transform.SetAsLastSibling();
        onBeginDrag?.Invoke(_items![i]!, i);
    }

    private void OnSlotDrag(GameObject go, Vector3 position, object? data)
    {
        var i = SlotOf(data);
        if (!Known(i)) return;
        if (swap && swapPreview)
        {
            var h = DropTest(i);
            // Hovering over its own home counts as no target, which ends a running preview.
            Preview(i, h == i ? -1 : h);
        }
        onDrag?.Invoke(_items![i]!, i);
    }

    private void Preview(int dragged, int h)
    {
        // A drag reports many moves over the same slot; only a change of target restarts tweens
        // and raises the event.
        if (h == _swapPreviewId) return;
        if (_swapPreviewId != -1)
        {
            // The former slot goes home before the next one moves. Dragging slot 0 from slot 1 on
            // to slot 2 sends slot 1 back to home 1, then slot 2 to home 0, and reports (0, 2).
            MoveSlot(_swapPreviewId, _swapPreviewId, fixPositionSpeed);
            _swapPreviewId = -1;
        }
        _swapPreviewId = h;
        if (h != -1) MoveSlot(h, dragged, fixPositionSpeed);
        onSwapPreviewItemChange?.Invoke(dragged, h);
    }

    private void OnSlotEndDrag(GameObject go, Vector3 position, object? data)
    {
        var i = SlotOf(data);
        if (!Known(i)) return;
        // Listeners are told before the drop is carried out, so they still see the items in their
        // old slots.
        onEndDrag?.Invoke(_items![i]!, i);
        var h = DropTest(i);
        // Removal by dropping outside is tested before swap, so outRemove works with swapping
        // switched off too.
        if (h == -1 && outRemove)
        {
            Remove(i, true, true);
            // The emptied slot goes home like every other drop.
            MoveSlot(i, i, fixPositionSpeed);
            return;
        }
        if (h == -1 || h == i || !swap)
        {
            MoveSlot(i, i, fixPositionSpeed);
            return;
        }
        if (h == _swapPreviewId)
        {
            // The preview already shows the result, so both slots snap home and the items trade
            // places at speed 0; a tween here would replay the move.
            MoveSlot(h, h, 0f);
            MoveSlot(i, i, 0f);
            Exchange(i, h, 0f, 0f, true);
            _swapPreviewId = -1;
            return;
        }
        MoveSlot(i, i, 0f);
        Exchange(i, h, 0f, 0f, true);
    }

    private void OnSlotClick(GameObject go)
    {
        var handler = go.GetComponent<DragHandler>();
        var i = handler == null ? -1 : SlotOf(handler!.data);
        if (!Known(i) || onItemClick == null) return;
        // The item test keeps clicks on empty slots silent unless clickEnabledOnEmpty is set.
        if (clickEnabledOnEmpty || _items![i] != null) onItemClick(i);
    }
}
