/*
 * Entry lengths live in dataSizeList, and RunningOffset turns them into lazily kept sums that give
 * both item positions and the visible index window. Scroll events pass through SetScrollValue to
 * UpdateScroll, which finds the window, and UpdateItems then parks and creates items until the
 * shown ones match it. A changed length comes in through ItemSizeChange, which must update the
 * list, the sums, dataSizeTotal and the content size together before the window is searched again.
 * New, Insert and Remove keep that same state in step, and LateUpdate re-aims pending moves while
 * the total length is still changing.
 */
using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// The recycling list view for items whose length along the scroll axis differs from item to item
/// and may change while they are shown. One item per line; every entry starts with the template's
/// length and is corrected as soon as an item showing it reports another size (each item polls its
/// own size every frame). Only the window's items exist; items leaving it are parked and reused.
/// Build it on an inactive object, set the fields, then activate it: the set-up runs at creation.
/// </summary>
[LuaExpose]
public class ScrollViewAdapt : Behaviour
{
    /// <summary>
    /// Handed to ListSelection as a plain int, so the numeric values matter and not just the names.
    /// </summary>
    [LuaExpose]
    public enum SelectionMode
    {
        Disable = 0,
        Single = 1,
        Multi = 2,
    }

    /// <summary>
    /// onItemWillHide and onItemHide receive the item's position among the shown items, not its
    /// data index; see RemoveItemAt.
    /// </summary>
    public Delegates.D_GOInt? onItemWillHide;
    public Delegates.D_GOInt? onItemHide;
    public Delegates.D_GOInt? onItemUpdate;
    public Delegates.D_GOInt? onItemIndexChange;
    public Delegates.D_GOInt? onItemClick;
    public Delegates.D? onNewFinish;
    public Delegates.D_Float? onScrollValueChange;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public GameObject? itemOriginal;
    public List<string>? itemClickBtnNames;
    public const int maxPerLine = 1;
    public bool cancelDragIfUnderfill = true;
    public bool middleIfUnderfill;
    public Arrangement arrangement = Arrangement.Vertical;
    public float arrangementSpace;
    /// <summary>
    /// A negative value means "use arrangementSpace"; InitCheck replaces it during set-up.
    /// </summary>
    public float arrangementViewportBorder = -1f;
    /// <summary>
    /// Along the scroll axis this is the border before the first gap; across it, the margin that
    /// centres the template in the viewport.
    /// </summary>
    private Vector2 _viewportBorder;
    public bool supportDynamicSize;
    /// <summary>
    /// The viewport size last measured. FixOnViewportSizeChange compares the live size with it to
    /// detect a resize.
    /// </summary>
    private Vector2 _viewportSize;
    private Vector2 _viewportSizeWithoutBorder;
    private Vector2 _cellDefaultSize;
    private Vector2 _cellSpace;
    private Vector2 _itemPivot;
    private int _dataCount;
    /// <summary>
    /// One length per entry, without gaps. Replacing the list object is noticed by RunningOffset,
    /// but a length changed in place needs InvalidateOffsets, or positions keep using the old sums.
    /// </summary>
    public List<float>? dataSizeList;
    /// <summary>
    /// Sum of the entry lengths without gaps or borders. It sets the content length, and a change
    /// in it tells ReAimMoves that a pending target has shifted.
    /// </summary>
    public float dataSizeTotal;
    /// <summary>
    /// Starts outside the 0 to 1 range so that the first reported value, even 0, counts as a
    /// change.
    /// </summary>
    private float _scrollValue = -1f;
    private int _startIndex;
    /// <summary>
    /// May lie past the last entry, because the window search continues with template-length
    /// entries; UpdateItems cuts it to the data count.
    /// </summary>
    private int _endIndex;
    private readonly ListItemPool<ScrollViewAdaptItem> _items;
    private bool _inited;
    /// <summary>
    /// Kept apart from _inited so that a set-up which stops after the listener was added can run
    /// again without adding it twice.
    /// </summary>
    private bool _listening;
    /// <summary>
    /// State of pending moves. MoveToIndex and MoveToScrollValue share the remembered total and the
    /// frame counter; −1 in the index or value field means that kind of move is not pending.
    /// </summary>
    private float _dataSizeTotalForMove = -1f;
    private int _frameForMove = -1;
    private int _indexForMoveToIndex = -1;
    private float _moveTimeForMoveToIndex = -1f;
    private float _valueForMoveToScrollValue = -1f;
    private float _moveTimeForMoveToScrollValue = -1f;

    public Delegates.D_GOIntBool? onItemSelectedUpdate;
    public Delegates.D_IntBool? onSelectChange;
    public SelectionMode selectionMode = SelectionMode.Disable;
    public int selectionMultiMax = -1;
    public bool selectionInvert = true;
    public string? selectionBtnName;

    private readonly ListSelection _selection;
    private readonly ListEdgeSignals _edges = new(true);
    [SerializeField] private GameObject? exceedTip0;
    [SerializeField] private GameObject? exceedTip1;
    private readonly ListUnderfill _underfill = new();
    private Tween? _contentMove;
    /// <summary>
    /// Element k is the offset of entry k without the border, so it depends on the lengths of
    /// entries 0 to k − 1 and not on its own.
    /// </summary>
    private readonly List<float> _offsets = new();
    /// <summary>
    /// True while no kept step is negative. UpdateScroll may bisect the sums only under this
    /// condition.
    /// </summary>
    private bool _offsetsMonotone = true;
    private List<float>? _offsetsFor;

    public ScrollViewAdapt()
    {
        // Both helpers get delegates instead of values: the selection reads the current
        // selectionMode at each use, and SelectSet is virtual, so an override is honoured.
        _items = new ListItemPool<ScrollViewAdaptItem>(item => item.scrollView = this);
        _selection = new ListSelection(() => (int)selectionMode, ShowSelected, (i, v) => onSelectChange?.Invoke(i, v), SelectSet);
    }

    public int DataCount => _dataCount;
    public float ScrollValue => _scrollValue;
    /// <summary>
    /// Counts window indexes, including those past the last entry, so it can exceed the number of
    /// items shown.
    /// </summary>
    public int ViewItemCount => _endIndex - _startIndex + 1;
    public List<int>? SelectedIndexs => _selection.Indexs;
    public int SelectedIndex => _selection.Index;

    [LuaIgnore] public Vector2 ViewportBorder => _viewportBorder;
    [LuaIgnore] public int StartIndex => _startIndex;
    [LuaIgnore] public int EndIndex => _endIndex;

    /// <summary>The tip objects handed to the edge detector on the first frame (template settings).</summary>
    [LuaIgnore]
    public void SetExceedTipObjects(GameObject? tip0, GameObject? tip1)
    {
        exceedTip0 = tip0;
        exceedTip1 = tip1;
    }

    private bool Vertical => arrangement != Arrangement.Horizontal;

    private float Along(Vector2 v) => Vertical ? v.y : v.x;

    /// <summary>
    /// Indexes outside the list get the template's length, which lets the offset sums run past the
    /// data.
    /// </summary>
    private float Size(int i) => dataSizeList != null && i >= 0 && i < dataSizeList.Count ? dataSizeList[i] : Along(_cellDefaultSize);

    // ---- set-up ----

    /// <summary>The set-up, once; false (with an error) while a needed setting is missing, so that
    /// the next <see cref="New"/> tries again.</summary>
    public virtual bool Init()
    {
        if (_inited) return true;
        if (scrollRect == null || scrollRect!.viewport == null || content == null || itemOriginal == null)
        {
            Debug.LogError("ScrollViewAdapt: scrollRect (with its viewport), content and itemOriginal must be set before the list is activated");
            return false;
        }
        // The order matters: InitCheck computes the border that InitViewportSize subtracts, and
        // InitContent needs the measured viewport size. _inited is set last, so a scroll event
        // arriving during set-up stops at the guard in UpdateScroll.
        InitCheck();
        if (!_listening)
        {
            scrollRect.onValueChanged.AddListener(OnScrollRectValueChanged);
            _listening = true;
        }
        InitSelection();
        InitViewportSize();
        InitContent();
        InitCell();
        _inited = true;
        return true;
    }

    public virtual void InitCheck()
    {
        scrollRect!.horizontal = arrangement == Arrangement.Horizontal;
        scrollRect.vertical = arrangement != Arrangement.Horizontal;
        if (arrangementViewportBorder < 0f) arrangementViewportBorder = arrangementSpace;
        var v = scrollRect.viewport!.rect.size;
        var rt = (RectTransform)itemOriginal!.transform;
        // Across the axis the leftover space is halved: a 400 wide viewport with a 300 wide
        // template gives 50 on each side.
        _viewportBorder = Vertical
            ? new Vector2((v.x - rt.sizeDelta.x * rt.localScale.x) / 2f, arrangementViewportBorder)
            : new Vector2(arrangementViewportBorder, (v.y - rt.sizeDelta.y * rt.localScale.y) / 2f);
    }

    public virtual void InitViewportSize()
    {
        _viewportSize = scrollRect!.viewport!.rect.size;
        _viewportSizeWithoutBorder = _viewportSize - 2f * _viewportBorder;
    }

    public virtual void InitContent()
    {
        var c = content!;
        ListSteps.AnchorContent(c, Vertical, _viewportSize);
        if (c.anchoredPosition.sqrMagnitude >= 1e-10f) c.anchoredPosition = Vector2.zero;
    }

    public virtual void InitCell()
    {
        // The sums may include template lengths for indexes past the data, so they are dropped
        // before the template is measured again.
        InvalidateOffsets(-1);
        var rt = (RectTransform)itemOriginal!.transform;
        _itemPivot = rt.pivot;
        _cellDefaultSize = new Vector2(rt.sizeDelta.x * rt.localScale.x, rt.sizeDelta.y * rt.localScale.y);
        _cellSpace = Vertical ? new Vector2(0f, arrangementSpace) : new Vector2(arrangementSpace, 0f);
        // The template itself must not show as an entry; CreateItemAt activates the items taken
        // from the pool.
        if (itemOriginal.activeInHierarchy) itemOriginal.SetActive(false);
    }

    public virtual void InitSelection() => _selection.Init();

    // ---- geometry ----

    public virtual void SetDataCount(int count)
    {
        if (count == _dataCount) return;
        // dataSizeTotal must already match the new count here, because the content length is
        // computed from both.
        _dataCount = count;
        UpdateContentSize();
    }

    public virtual void UpdateContentSize()
    {
        var c = content!;
        // Three entries of 100 with gap 10 and border 10 give 300 + 2 × 10 + 2 × 10 = 340.
        var length = dataSizeTotal + Along(_cellSpace) * (_dataCount - 1) + 2f * Along(_viewportBorder);
        c.sizeDelta = Vertical ? new Vector2(c.sizeDelta.x, length) : new Vector2(length, c.sizeDelta.y);
        UpdateUnderfill();
    }

    /// <summary>The leading offset of entry <paramref name="dataIndex"/>: one gap after the border,
    /// then every earlier entry with its gap.</summary>
    public float GetItemLocalPosition0(int dataIndex) => RunningOffset(Math.Max(dataIndex, 0)) + Along(_viewportBorder);

    /// <summary>
    /// The gap plus every entry before <paramref name="k"/> with its gap, summed from entry 0 in
    /// order (entries past the data count have the template length). The sums are kept and
    /// extended on demand, and dropped from the first entry whose length changes, so every value
    /// is the same float the plain sum would give.
    /// </summary>
    private float RunningOffset(int k)
    {
        var sums = _offsets;
        if (!ReferenceEquals(_offsetsFor, dataSizeList))
        {
            // A list put in from outside: nothing kept applies to it.
            _offsetsFor = dataSizeList;
            InvalidateOffsets(-1);
        }
        // With gap 10 and lengths of 100 the sums run 10, 120, 230, 340. The first element is the
        // leading gap, and each later one adds an entry and its gap.
        if (sums.Count == 0) sums.Add(arrangementSpace);
        while (sums.Count <= k)
        {
            var j = sums.Count - 1;
            var step = Size(j) + arrangementSpace;
            // Written as a negated comparison so that a NaN step also turns bisection off.
            if (!(step >= 0f)) _offsetsMonotone = false;
            sums.Add(sums[j] + step);
        }
        return sums[k];
    }

    /// <summary>Drops the kept sums that depend on the length of entry <paramref name="from"/>.</summary>
    private void InvalidateOffsets(int from)
    {
        // The sum at index from covers only earlier entries, so it stays valid: from = 3 keeps
        // sums 0 to 3. Passing −1 drops them all.
        var keep = Math.Max(from + 1, 0);
        if (keep < _offsets.Count) _offsets.RemoveRange(keep, _offsets.Count - keep);
        // The flag returns to true only when no step is left in the sums, since a negative one
        // might still be among those kept.
        if (_offsets.Count <= 1) _offsetsMonotone = true;
    }

    public Vector3 GetItemLocalPosition(int dataIndex)
    {
        var offset = GetItemLocalPosition0(dataIndex);
        var size = Size(dataIndex);
        var c = content!.sizeDelta;
        // Down is negative y, and the pivot decides which point of the item is placed. With offset
        // 120, length 100 and pivot 0.5 the y is −120 − 50 = −170. The cross axis uses the
        // template's size, as only the length varies.
        if (Vertical)
            return new Vector3(_viewportBorder.x - c.x / 2f + _cellDefaultSize.x * _itemPivot.x, -offset - (1f - _itemPivot.y) * size, 0f);
        return new Vector3(offset + _itemPivot.x * size, _cellDefaultSize.y * _itemPivot.y + c.y / 2f - _viewportBorder.y - _cellDefaultSize.y, 0f);
    }

    // ---- the window ----

    public virtual void OnScrollRectValueChanged(Vector2 vt2) => SetScrollValue(Vertical ? vt2.y : vt2.x);

    public virtual void SetScrollValue(float v)
    {
        // Elastic pulls beyond either end are clamped, so while the value stays at 0 or 1 they
        // raise no further events. The negated test also turns NaN into 0.
        if (v > 1f) v = 1f;
        else if (!(v > 0f)) v = 0f;
        if (v == _scrollValue) return;
        _scrollValue = v;
        onScrollValueChange?.Invoke(v);
        UpdateScroll(false);
    }

    public virtual void UpdateScroll(bool forced)
    {
        // The window comes from the content's position and not from the scroll value. Without
        // force, an unchanged window ends the call early; callers that removed or renumbered items
        // must force it, because equal indexes would hide that work.
        if (!_inited) return;
        var c = content!.anchoredPosition;
        // Only the part of the content past its border counts: a pull before the start keeps the
        // first entries in the window.
        var a = _underfill.Middle ? 0f : MathF.Max(Vertical ? c.y - _viewportBorder.y : -c.x - _viewportBorder.x, 0f);
        // Both bounds have the border already taken off, so they compare directly with
        // RunningOffset. When short content is centred its position is no scroll distance, hence
        // the start of 0 in that case.
        var limit = a + Along(_viewportSize);
        int start, end;
        if (_offsetsMonotone)
        {
            // The sums grow with the index: the window is found by bisection over them.
            var n = 1;
            while (RunningOffset(n - 1) <= limit && _offsetsMonotone) n *= 2;
            // Read again because the doubling loop may have extended the sums and met a negative
            // step, after which bisection would give a wrong window.
            if (_offsetsMonotone)
            {
                // With lengths of 100, gap 10, a = 250 and limit = 550, the loop stops at n = 8.
                // Offset 5 is 560, the first above the limit, so end is 4; entry 1 ends at 220 and
                // entry 2 at 330, so start is 2.
                end = FirstAbove(limit, n) - 1;
                start = end < 0 ? -1 : FirstEndAbove(a, end);
            }
            else (start, end) = ScanWindow(a, limit);
        }
        else (start, end) = ScanWindow(a, limit);
        if (!forced && start == _startIndex && end == _endIndex) return;
        _startIndex = start;
        _endIndex = end;
        UpdateItems();
    }

    /// <summary>The first index below <paramref name="n"/> whose offset is above <paramref name="limit"/>; offset n − 1 is known to be.</summary>
    private int FirstAbove(float limit, int n)
    {
        // hi begins at an index known to satisfy the test, so the result is valid without a "not
        // found" case.
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (RunningOffset(mid) > limit) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The first index up to <paramref name="end"/> whose entry ends after <paramref name="a"/>; −1 none.</summary>
    private int FirstEndAbove(float a, int end)
    {
        // hi begins one past end, so lo passes end when no entry qualifies, and that becomes −1.
        int lo = 0, hi = end + 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (RunningOffset(mid) + Size(mid) > a) hi = mid;
            else lo = mid + 1;
        }
        return lo > end ? -1 : lo;
    }

    /// <summary>The window walked entry by entry (lengths with a negative step).</summary>
    private (int Start, int End) ScanWindow(float a, float limit)
    {
        int start = -1, end = -1;
        while (RunningOffset(end + 1) <= limit)
        {
            end++;
            if (start == -1 && RunningOffset(end) + Size(end) > a) start = end;
        }
        return (start, end);
    }

    public virtual void UpdateItems()
    {
        while (_items.Shown.Count > 0 && _items.Shown[0].Index < _startIndex) RemoveItemAt(0);
        // The window can reach past the data, so its end is cut to the last entry; an empty list
        // gives −1 and removes all shown items.
        var e = Math.Min(_dataCount - 1, _endIndex);
        while (_items.Shown.Count > 0 && _items.Shown[^1].Index > e) RemoveItemAt(_items.Shown.Count - 1);
        // Shown items have consecutive indexes. Those still inside the window stay as they are,
        // and only the missing ones are added at the two ends, with the front filled backwards to
        // keep the order.
        if (_items.Shown.Count > 0)
        {
            var first = _items.Shown[0].Index;
            var last = _items.Shown[^1].Index;
            for (var i = first - 1; i >= _startIndex; i--) CreateItemAt(0, i);
            for (var i = last + 1; i <= e; i++) CreateItemAt(-1, i);
            return;
        }
        // Reached when nothing shown overlaps the new window, as after a long jump. The lower
        // bound of 0 covers a start of −1, meaning no visible entry.
        for (var i = Math.Max(_startIndex, 0); i <= e; i++) CreateItemAt(-1, i);
    }

    /// <summary>
    /// Takes a position in the shown list, not a data index. The first callback runs while the item
    /// still has its entry, the second once it has been cleared and parked.
    /// </summary>
    public virtual void RemoveItemAt(int index)
    {
        var item = _items.Shown[index];
        onItemWillHide?.Invoke(item.gameObject, index);
        item.SetData(-1, false);
        _items.Park(index);
        onItemHide?.Invoke(item.gameObject, index);
    }

    /// <summary>
    /// The first argument is the place in the shown list, 0 for the front and −1 for the end; the
    /// second is the entry.
    /// </summary>
    public virtual ScrollViewAdaptItem CreateItemAt(int index, int dataIndex)
    {
        var item = _items.Take(itemOriginal!, content, Vertical);
        var rt = (RectTransform)item.transform;
        // A reused item still has the length of its former entry, so the recorded length is
        // applied before it is activated.
        var size = Size(dataIndex);
        rt.sizeDelta = Vertical ? new Vector2(rt.sizeDelta.x, size) : new Vector2(size, rt.sizeDelta.y);
        item.SetData(dataIndex, SelectGet(dataIndex));
        item.gameObject.SetActive(true);
        _items.Show(index, item);
        return item;
    }

    // ---- lengths ----

    public virtual void ItemSizeChange(ScrollViewAdaptItem item, float newSize)
    {
        var sizes = dataSizeList;
        var i = item.Index;
        // A parked item has index −1, and a late report from it must not touch the lengths.
        if (sizes == null || i < 0 || i >= sizes.Count) return;
        var delta = newSize - sizes[i];
        // Shown items behind this one move by the difference: growing from 100 to 150 shifts them
        // 50 down, or right in a horizontal list. Earlier items do not depend on this length.
        var p = _items.Shown.IndexOf(item);
        if (p >= 0)
            for (var k = p + 1; k < _items.Shown.Count; k++)
            {
                var t = _items.Shown[k].transform;
                var l = t.localPosition;
                t.localPosition = Vertical ? new Vector3(l.x, l.y - delta, l.z) : new Vector3(l.x + delta, l.y, l.z);
            }
        // The length and the sums are updated before placing the item and searching the window,
        // both of which must see the new value. The content is then clamped again, since shrinking
        // may leave it beyond its new end.
        sizes[i] = newSize;
        InvalidateOffsets(i);
        item.Place();
        dataSizeTotal += delta;
        UpdateContentSize();
        FixContentPosition();
        UpdateScroll(false);
    }

    // ---- entries ----

    public virtual void New(int dataCount, bool resetContentPos = false, bool clearSelection = true)
    {
        if (!Init()) return;
        if (dataCount < 0)
        {
            Debug.LogError($"ScrollViewAdapt.New: the data count {dataCount} is below 0; 0 is used");
            dataCount = 0;
        }
        // Goes backwards so that the remaining positions stay valid while items are parked.
        for (var p = _items.Shown.Count - 1; p >= 0; p--) RemoveItemAt(p);
        var d = Along(_cellDefaultSize);
        dataSizeList = new List<float>(dataCount);
        InvalidateOffsets(-1);
        dataSizeTotal = 0f;
        for (var i = 0; i < dataCount; i++)
        {
            dataSizeList.Add(d);
            dataSizeTotal += d;
        }
        SetDataCount(dataCount);
        if (resetContentPos) SetContentPosition(0f, 0f);
        // Forced, because all items were just parked and the window indexes may be the same as
        // before.
        UpdateScroll(true);
        if (clearSelection) SelectClear();
        else SelectFix();
        onNewFinish?.Invoke();
    }

    public virtual void Insert(int dataIndexStart, int count = 1)
    {
        if (!_inited) return;
        if (!ListSteps.InsertCountOk("ScrollViewAdapt", count)) return;
        if (dataIndexStart < 0)
        {
            Debug.LogWarning(string.Format(" ScrollViewAdapt.Insert 位置<0,{0},已修正为0。insertIndex={0}", 0));
            dataIndexStart = 0;
        }
        else if (dataIndexStart > _dataCount)
        {
            Debug.LogWarning(string.Format(" ScrollViewAdapt.Insert 位置>dataCount,已修正为dataCount,dataCount={0},insertIndex={1}", _dataCount, _dataCount));
            dataIndexStart = _dataCount;
        }
        // New entries take the template's length, so inserting them one by one at the same place
        // gives the same list in any order.
        var sizes = dataSizeList ??= new List<float>();
        var d = Along(_cellDefaultSize);
        for (var k = 0; k < count; k++) sizes.Insert(dataIndexStart, d);
        InvalidateOffsets(dataIndexStart);
        dataSizeTotal += count * d;
        int s = _startIndex, e = _endIndex;
        var last = dataIndexStart + count - 1;
        var after = false;
        // The cases use the window from before the insert. Adding 2 entries at 0 with window 5 to
        // 9 only renumbers the shown items to 7 to 11, and the forced UpdateScroll then adjusts
        // them. With 3 entries and window 0 to 6, appending at 3 still counts as inside, so the
        // new entry gets an item.
        if (last < s)
        {
            foreach (var item in _items.Shown.ToArray()) item.SetIndex(item.Index + count);
        }
        else if (dataIndexStart > e) after = true;
        else _items.Inserted(dataIndexStart, count, s, e, (p, i) => CreateItemAt(p, i));
        // Must precede UpdateScroll, as UpdateItems cuts the window to the data count.
        SetDataCount(_dataCount + count);
        if (!after) UpdateScroll(true);
        _selection.Shift(dataIndexStart, count);
    }

    public virtual void Remove(int dataIndexStart, int count = 1)
    {
        if (!_inited) return;
        if (!ListSteps.RemoveRangeOk("ScrollViewAdapt", _dataCount, dataIndexStart, count)) return;
        var last = dataIndexStart + count - 1;
        var sizes = dataSizeList!;
        InvalidateOffsets(dataIndexStart);
        // From the last to the first, so that each index still names the right entry. Deselection
        // uses the old numbering and therefore comes before the Shift at the end.
        for (var i = last; i >= dataIndexStart; i--)
        {
            dataSizeTotal -= sizes[i];
            sizes.RemoveAt(i);
            SelectSet(i, false, true);
        }
        int s = _startIndex, e = _endIndex;
        var after = false;
        if (last < s)
        {
            foreach (var item in _items.Shown.ToArray()) item.SetIndex(item.Index - count);
        }
        else if (dataIndexStart > e) after = true;
        else _items.Removed(dataIndexStart, count, s, RemoveItemAt);
        SetDataCount(_dataCount - count);
        if (!after) UpdateScroll(true);
        _selection.Shift(dataIndexStart, -count);
    }

    /// <summary>
    /// The caller exchanges its own data; this refreshes whichever of the two entries are shown.
    /// Recorded lengths stay in place until an item reports another one through ItemSizeChange.
    /// </summary>
    public virtual void Swap(int dataIndex1, int dataIndex2)
    {
        if (!ListSteps.SwapOk(_dataCount, dataIndex1, dataIndex2)) return;
        UpdateData(dataIndex1);
        UpdateData(dataIndex2);
    }

    public virtual void UpdateData(int dataIndex)
    {
        var item = GetScrollViewAdaptItem(dataIndex);
        if (item != null) item!.UpdateData();
    }

    /// <summary>
    /// Finds the item by subtracting the first shown index, which relies on shown indexes being
    /// consecutive. Returns null for an entry outside the window.
    /// </summary>
    public virtual ScrollViewAdaptItem? GetScrollViewAdaptItem(int dataIndex)
    {
        if (_items.Shown.Count == 0) return null;
        var p = dataIndex - _items.Shown[0].Index;
        return p >= 0 && p < _items.Shown.Count ? _items.Shown[p] : null;
    }

    public virtual ScrollViewAdaptItem[] GetScrollViewItems() => _items.Shown.ToArray();

    public virtual GameObject? GetGameObject(int dataIndex)
    {
        var item = GetScrollViewAdaptItem(dataIndex);
        return item == null ? null : item!.gameObject;
    }

    public virtual List<GameObject> GetGameObjects() => _items.GameObjects();

    public virtual void ClearEvt()
    {
        onItemWillHide = onItemHide = onItemUpdate = onItemIndexChange = onItemClick = null;
        onNewFinish = null;
        onScrollValueChange = null;
        onItemSelectedUpdate = null;
        onSelectChange = null;
    }

    // ---- moving ----

    public virtual void SetContentPosition(float position, float time)
    {
        var c = content!;
        var size = c.sizeDelta;
        float current;
        if (Vertical)
        {
            // Content of 1000 in a viewport of 300 allows 0 to 700 here and −700 to 0 in the
            // horizontal case, because scrolling forward moves the content up or left. Content
            // that fits is held at 0.
            position = size.y > _viewportSize.y ? Math.Clamp(position, 0f, size.y - _viewportSize.y) : 0f;
            current = c.anchoredPosition.y;
        }
        else
        {
            position = size.x > _viewportSize.x ? Math.Clamp(position, _viewportSize.x - size.x, 0f) : 0f;
            current = c.anchoredPosition.x;
        }
        // A new aim replaces the list's own earlier move.
        if (_contentMove != null && _contentMove.IsActive()) _contentMove.Kill();
        _contentMove = null;
        // Checked after the old tween is stopped; otherwise a running move that happens to pass
        // this position would carry on to its former target.
        if (position == current) return;
        if (time > 0f)
        {
            _contentMove = Vertical ? c.LocalMoveYTo(position, time) : c.LocalMoveXTo(position, time);
            return;
        }
        c.anchoredPosition = Vertical ? new Vector2(c.anchoredPosition.x, position) : new Vector2(position, c.anchoredPosition.y);
    }

    /// <summary>
    /// Re-clamps the current position. With a time of 0 it also stops a running move, which
    /// ReAimMoves starts again if the aim is still pending and the total has changed.
    /// </summary>
    public virtual void FixContentPosition()
    {
        var p = content!.anchoredPosition;
        SetContentPosition(Vertical ? p.y : p.x, 0f);
    }

    /// <summary>Scrolls so that the entry starts at the view's start; the aim is kept and taken
    /// again while lengths still settle.</summary>
    public virtual void MoveToIndex(int index, float moveTime = 0f)
    {
        if (!_inited) return;
        // In an empty list the upper bound is −1, so the outer maximum brings the index back to 0.
        var i = index < 0 ? 0 : Math.Max(Math.Min(index, _dataCount - 1), 0);
        _indexForMoveToIndex = i;
        _moveTimeForMoveToIndex = moveTime;
        _dataSizeTotalForMove = dataSizeTotal;
        _frameForMove = 0;
        var offset = GetItemLocalPosition0(i);
        SetContentPosition(Vertical ? offset : -offset, moveTime);
    }

    public void MoveToScrollValue(float value, float moveTime = 0f)
    {
        if (scrollRect == null) return;
        var v = Math.Clamp(value, 0f, 1f);
        _valueForMoveToScrollValue = v;
        _moveTimeForMoveToScrollValue = moveTime;
        _dataSizeTotalForMove = dataSizeTotal;
        _frameForMove = 0;
        ListSteps.ScrollTo(scrollRect!, Vertical, v, moveTime);
    }

    private void ReAimMoves()
    {
        if (_indexForMoveToIndex >= 0)
        {
            // Each re-aim takes a fifth of the previous time, so 1 s becomes 0.2 s and then 0.04
            // s, and it resets the frame counter. With a single move pending, the aim is dropped
            // after two checks in a row without a change.
            if (dataSizeTotal != _dataSizeTotalForMove) MoveToIndex(_indexForMoveToIndex, _moveTimeForMoveToIndex * 0.2f);
            else if (++_frameForMove >= 2) EndMove();
        }
        if (_valueForMoveToScrollValue >= 0f)
        {
            if (dataSizeTotal != _dataSizeTotalForMove) MoveToScrollValue(_valueForMoveToScrollValue, _moveTimeForMoveToScrollValue * 0.2f);
            else if (++_frameForMove >= 2) EndMove();
        }
    }

    private void EndMove()
    {
        _indexForMoveToIndex = -1;
        _moveTimeForMoveToIndex = -1f;
        _valueForMoveToScrollValue = -1f;
        _moveTimeForMoveToScrollValue = -1f;
        _dataSizeTotalForMove = -1f;
        _frameForMove = -1;
    }

    // ---- selection ----

    public virtual void SetSelectionMode(SelectionMode sm)
    {
        // Cleared before the mode changes, because the selection reads selectionMode live and has
        // to clear under the mode the entries were selected in.
        SelectClear();
        selectionMode = sm;
        InitSelection();
    }

    public virtual bool SelectGet(int index) => _selection.Get(index);

    private void ShowSelected(int index, bool selected)
    {
        var item = GetScrollViewAdaptItem(index);
        if (item != null) item!.SetSelected(selected);
    }

    public virtual void SelectSet(int index, bool value, bool triggerEvt = true) =>
        _selection.Set(index, value, triggerEvt, selectionMultiMax, true, null);

    public virtual void SelectAll() => _selection.All(_dataCount, true);

    public virtual void SelectClear() => _selection.Clear(true);

    public virtual void SelectFix() => _selection.Fix(_dataCount);

    // ---- short content ----

    public virtual void UpdateUnderfill()
    {
        // Centring needs dragging off for short content, so it switches that option on, and the
        // option stays on afterwards.
        if (middleIfUnderfill) cancelDragIfUnderfill = true;
        if (!cancelDragIfUnderfill || content == null || scrollRect == null) return;
        var c = content!;
        // True when the content is longer than the viewport; an equal length counts as
        // underfilled.
        var fill = Along(c.sizeDelta) - Along(_viewportSize) > 0f;
        if (_underfill.Apply(scrollRect!, c, Vertical, _viewportSize, fill, middleIfUnderfill)) SetContentPosition(0f, 0f);
    }

    // ---- edge signals ----

    private float EdgeStep => Along(_cellDefaultSize) + Along(_cellSpace);

    public void SetOnContentExceed(Delegates.D_BoolBool? listener) => _edges.SetOnExceed(scrollRect, arrangement, EdgeStep, listener);

    public void SetOnContentBreak(Delegates.D_BoolBool? listener, float breakSpace = 100f) =>
        _edges.SetOnBreak(scrollRect, arrangement, EdgeStep, listener, breakSpace);

    // ---- life cycle ----

    private void FixOnViewportSizeChange()
    {
        if (!_inited || scrollRect == null || scrollRect!.viewport == null) return;
        // Compares squared lengths, so differences under about 0.00001 units are ignored and do
        // not rebuild the list each frame.
        if ((scrollRect.viewport!.rect.size - _viewportSize).sqrMagnitude < 1e-10f) return;
        InitViewportSize();
        InitContent();
        InitCell();
        // Rebuilds with the same count and keeps the selection. Lengths start from the template
        // again until the items report theirs.
        if (_dataCount > 0) New(_dataCount, false, false);
    }

    protected override void Awake() => Init();

    protected override void Start()
    {
        // EdgeStep needs the template size measured in Init, so the tips are set only after a
        // successful set-up. The viewport is then checked again in case its size changed since
        // Awake.
        if ((exceedTip0 != null || exceedTip1 != null) && scrollRect != null && _inited)
            _edges.SetTips(scrollRect!, arrangement, EdgeStep, exceedTip0, exceedTip1);
        FixOnViewportSizeChange();
    }

    protected override void LateUpdate()
    {
        ReAimMoves();
        OnLateUpdate();
    }

    /// <summary>The late-frame viewport check, when <see cref="supportDynamicSize"/> is on.</summary>
    protected virtual void OnLateUpdate()
    {
        if (supportDynamicSize) FixOnViewportSizeChange();
    }

    protected override void OnDestroy() => ClearEvt();
}
