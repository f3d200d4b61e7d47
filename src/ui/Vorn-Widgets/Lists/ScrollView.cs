/*
 * Keeps enough items alive to cover the view and moves a window of data indexes as the content
 * scrolls. New is the way in: it runs Init once, sets the count and content size, and fills the
 * window. Scrolling, and inserts or removals that touch the window, lead to UpdateScrollLine,
 * which turns the content's position into a first and last index, and on to UpdateItems, which
 * parks and creates items to match. After a refresh the shown items are an unbroken run from
 * _startIndex, and lookups by data index rely on that.
 */
using System.Collections;
using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;
using Vorn.Sound;

namespace Vorn.Widgets;

/// <summary>
/// The recycling grid list view: items of one cell size in lines of <see cref="maxPerLine"/>
/// inside a scroll rect. It holds no data: it knows the number of slots and calls back with
/// (item object, data index) whenever an item must show a slot. Only the window's items exist;
/// items leaving it are parked and reused.
/// </summary>
[LuaExpose]
public class ScrollView : Behaviour
{
    /// <summary>
    /// The numbers must match the constants of ListSelection, which receives the mode as a plain
    /// int.
    /// </summary>
    [LuaExpose]
    public enum SelectionMode
    {
        Disable = 0,
        Single = 1,
        Multi = 2,
    }

    [LuaExpose]
    public enum ItemAppearStyle
    {
        Undefined = -1,
        Empty = 0,
        Popup = 1,
        MoveFromUp = 2,
        MoveFromDown = 3,
        MoveFromLeft = 4,
        MoveFromRight = 5,
        Gradient = 6,
        MoveFromUp_EASE_OUT = 12,
        MoveFromDown_EASE_OUT = 13,
        MoveFromLeft_EASE_OUT = 14,
        MoveFromRight_EASE_OUT = 15,
    }

    public Delegates.D_GOInt? onItemWillHide;
    public Delegates.D_GOInt? onItemHide;
    public Delegates.D_GOInt? onItemUpdate;
    public Delegates.D_GOInt? onItemIndexChange;
    public Delegates.D_GOInt? onItemClick;
    public Delegates.D_GOIntBool? onItemLongPress;
    public Delegates.D? onNewFinish;
    public Delegates.D_Float? onScrollValueChange;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public GameObject? itemOriginal;
    public List<string>? itemClickNames;
    public string? itemLongPressName;
    public string clickSound = "vsound/ui|BtnSound1";
    public int maxPerLine = 1;
    public bool cancelDragIfUnderfill = true;
    public bool middleIfUnderfill;
    public Arrangement arrangement = Arrangement.Vertical;
    public float arrangementSpace;
    /// <summary>
    /// A negative or NaN component asks for a default, which ValidateBorder works out and InitCheck
    /// writes back here.
    /// </summary>
    public Vector2 viewportBorder = new(-1f, -1f);
    public bool supportDynamicSize;
    public float itemAppearInterval = 0.1f;
    public float itemAppearTime = 0.3f;

    private Vector2 _viewportSize;
    private Vector2 _viewportSizeWithoutBorder;
    private Vector2 _cellSize;
    private Vector2 _cellSpace;
    private Vector2 _cellOffset;
    private int _dataCount;
    private float _scrollValue = -1f;
    /// <summary>
    /// The first line of the window, kept to skip scrolls that stay within one line; −1 until the
    /// first refresh.
    /// </summary>
    private int _scrollLineIndex = -1;
    private int _startIndex;
    /// <summary>
    /// Inclusive and not cut to the data count, so the window of a short list reaches past its last
    /// entry.
    /// </summary>
    private int _endIndex;
    private readonly ListItemPool<ScrollViewItem> _items;
    private int _viewLineCount = 4;
    private bool _inited;
    /// <summary>
    /// Set while a refresh waits for the next frame; it keeps a second one from being queued.
    /// </summary>
    private Coroutine? _updateScrollCoroutine;
    /// <summary>
    /// Remembers a refresh that could not run because the list was inactive; OnEnable makes up for
    /// it.
    /// </summary>
    private bool _refreshDropped;

    public Delegates.D_GOIntBool? onItemSelectedUpdate;
    public Delegates.D_IntBool? onSelectChange;
    public Delegates.D_Int_Bool? clickSelectEnable;
    public Delegates.D_IntInt? onSelectionFail;
    public SelectionMode selectionMode = SelectionMode.Disable;
    public int selectionMultiMax = -1;
    public bool selectionMultiMaxWarp;
    public bool selectionInvert = true;
    public string? selectionBtnName;

    private readonly ListSelection _selection;
    /// <summary>
    /// With false the list adds a detector of its own instead of taking one already on the scroll
    /// rect.
    /// </summary>
    private readonly ListEdgeSignals _edges = new(false);
    [SerializeField] private GameObject? exceedTip0;
    [SerializeField] private GameObject? exceedTip1;
    private readonly ListUnderfill _underfill = new();

    public ScrollView()
    {
        _items = new ListItemPool<ScrollViewItem>(item => item.scrollView = this);
        // The lambdas read the mode and the listener at call time, so both may be replaced later.
        // SelectSet is virtual, so an override also sees the picks made by the bulk calls.
        _selection = new ListSelection(() => (int)selectionMode, SelectSetItem, (i, v) => onSelectChange?.Invoke(i, v), SelectSet);
    }

    internal Vector2 viewportSizeValue => _viewportSize;
    internal Vector2 cellSizeValue => _cellSize;

    /// <summary>The tip objects handed to the edge detector on the first frame (template settings).</summary>
    [LuaIgnore]
    public void SetExceedTipObjects(GameObject? tip0, GameObject? tip1)
    {
        // Only stored here: InitExceedTip passes the tips on in Start, so they must be set before
        // that.
        exceedTip0 = tip0;
        exceedTip1 = tip1;
    }

    public int DataCount => _dataCount;
    public float ScrollValue => _scrollValue;
    public int ViewItemCount => _viewLineCount * maxPerLine;
    public List<int>? SelectedIndexs => _selection.Indexs;
    public int SelectedIndex => _selection.Index;
    public bool Fill => Along(content == null ? Vector2.zero : content!.sizeDelta) > Along(_viewportSize);

    [LuaIgnore] public Vector2 ViewportBorder => viewportBorder;
    [LuaIgnore] public Vector2 CellSpace => _cellSpace;
    [LuaIgnore] public Vector2 CellOffset => _cellOffset;
    [LuaIgnore] public int StartIndex => _startIndex;
    [LuaIgnore] public int EndIndex => _endIndex;

    private bool Vertical => arrangement == Arrangement.Vertical;

    private float Along(Vector2 v) => Vertical ? v.y : v.x;

    // ---- set-up ----

    /// <summary>The set-up, once; false (with an error) while a needed setting is missing.</summary>
    public virtual bool Init()
    {
        if (_inited) return true;
        if (scrollRect == null || scrollRect!.viewport == null || content == null || itemOriginal == null)
        {
            Debug.LogError("ScrollView: scrollRect (with its viewport), content and itemOriginal must be set before New");
            return false;
        }
        // Must come before InitView, because it settles the border that InitViewportSize subtracts
        // from the view.
        if (!InitCheck()) return false;
        _selection.Init();
        // Events that arrive before _inited is set still update the scroll value, but
        // UpdateScrollLine ignores them.
        scrollRect.onValueChanged.AddListener(OnScrollRectValueChanged);
        InitView();
        _inited = true;
        return true;
    }

    public virtual bool InitCheck()
    {
        scrollRect!.horizontal = arrangement == Arrangement.Horizontal;
        scrollRect.vertical = arrangement != Arrangement.Horizontal;
        viewportBorder = ValidateBorder(viewportBorder);
        var rt = (RectTransform)itemOriginal!.transform;
        var w = rt.sizeDelta.x * rt.localScale.x;
        var h = rt.sizeDelta.y * rt.localScale.y;
        var space = Vertical ? h + arrangementSpace : w + arrangementSpace;
        // Line and column numbers come from dividing by these two values, so neither may be 0. The
        // negated comparison also turns away NaN.
        if (maxPerLine < 1 || !(space > 0f))
        {
            Debug.LogError($"ScrollView: maxPerLine ({maxPerLine}) must be at least 1 and the cell plus its space ({space}) above 0");
            return false;
        }
        return true;
    }

    private Vector2 ValidateBorder(Vector2 b)
    {
        var v = scrollRect!.viewport!.rect.size;
        var rt = (RectTransform)itemOriginal!.transform;
        var w = rt.sizeDelta.x * rt.localScale.x;
        var h = rt.sizeDelta.y * rt.localScale.y;
        var n = maxPerLine;
        // Across the axis the default shares the free room evenly among the cells and both edges:
        // a view 400 wide with three cells of 100 gives (400 − 300) / 4 = 25. Along the axis it is
        // the gap between lines.
        if (b.x < 0f || float.IsNaN(b.x)) b.x = Vertical ? (v.x - w * n) / (n + 1) : arrangementSpace;
        if (b.y < 0f || float.IsNaN(b.y)) b.y = Vertical ? arrangementSpace : (v.y - h * n) / (n + 1);
        return b;
    }

    private void InitView()
    {
        // The order matters: the cell step needs the view size without its border and the
        // content's pivot, and the line count needs the cell step.
        InitViewportSize();
        InitContent();
        InitCell();
        InitViewLineCount();
    }

    public virtual void InitViewportSize()
    {
        _viewportSize = scrollRect!.viewport!.rect.size;
        _viewportSizeWithoutBorder = _viewportSize - 2f * viewportBorder;
    }

    public virtual void InitContent()
    {
        ListSteps.AnchorContent(content!, Vertical, _viewportSize);
        content!.anchoredPosition = Vector2.zero;
    }

    public virtual void InitCell()
    {
        var rt = (RectTransform)itemOriginal!.transform;
        _cellSize = new Vector2(rt.sizeDelta.x * rt.localScale.x, rt.sizeDelta.y * rt.localScale.y);
        float w = _cellSize.x, h = _cellSize.y;
        var p = rt.pivot;
        var q = content!.pivot;
        var n = maxPerLine;
        if (Vertical)
        {
            // The way from a cell's top left corner to the item's pivot, with the view's edge
            // taken relative to the content's pivot. A centred pivot, a cell of 100 by 100 and a
            // view 400 wide give x = 50 − 200 = −150 and y = −50.
            _cellOffset = new Vector2(w * p.x - _viewportSize.x * q.x, -h * (1f - p.y));
            // The gap fills what the border leaves: a view of 400 with borders of 25 and three
            // cells of 100 gives (350 − 300) / 2 = 25. A single cell has no gap, which also avoids
            // a division by 0.
            _cellSpace = new Vector2(n == 1 ? 0f : (_viewportSizeWithoutBorder.x - w * n) / (n - 1), arrangementSpace);
        }
        else
        {
            _cellOffset = new Vector2(w * p.x, _viewportSize.y * q.y - h * (1f - p.y));
            _cellSpace = new Vector2(arrangementSpace, n == 1 ? 0f : (_viewportSizeWithoutBorder.y - h * n) / (n - 1));
        }
        // The template is only copied, not shown. Its copies start inactive as well, so
        // CreateItemAt has to switch them on.
        itemOriginal.SetActive(false);
    }

    public virtual void InitViewLineCount()
    {
        _viewLineCount = arrangement switch
        {
            Arrangement.Vertical => (int)MathF.Ceiling(_viewportSize.y / (_cellSize.y + _cellSpace.y)) + 1,
            Arrangement.Horizontal => (int)MathF.Ceiling(_viewportSize.x / (_cellSize.x + _cellSpace.x)) + 1,
            _ => 1,
        };
    }

    // ---- geometry ----

    private int Lines => (int)MathF.Ceiling(_dataCount / (float)maxPerLine);

    public virtual void SetDataCount(int count, bool forceRefreshContentSize)
    {
        // The force flag is for callers that have changed the geometry while the count stayed the
        // same.
        if (count == _dataCount && !forceRefreshContentSize) return;
        _dataCount = count;
        UpdateContentSize();
    }

    public virtual void UpdateContentSize()
    {
        var c = content!;
        var lines = Lines;
        // The last line may be partly filled: 10 entries at three per line make 4 lines, and with
        // cells of 100, gaps of 10 and borders of 20 the length is 400 + 30 + 40 = 470.
        if (Vertical) c.sizeDelta = new Vector2(c.sizeDelta.x, _cellSize.y * lines + _cellSpace.y * (lines - 1) + 2f * viewportBorder.y);
        else c.sizeDelta = new Vector2(2f * viewportBorder.x + _cellSpace.x * (lines - 1) + _cellSize.x * lines, c.sizeDelta.y);
        UpdateUnderfill();
    }

    public Vector3 GetItemLocalPosition0(int dataIndex)
    {
        var n = maxPerLine;
        var k = dataIndex % n;
        var l = dataIndex / n;
        return Vertical
            ? new Vector3(viewportBorder.x + (_cellSize.x + _cellSpace.x) * k, -(_cellSize.y + _cellSpace.y) * l - viewportBorder.y, 0f)
            : new Vector3(viewportBorder.x + (_cellSize.x + _cellSpace.x) * l, -(_cellSize.y + _cellSpace.y) * k - viewportBorder.y, 0f);
    }

    /// <summary>
    /// Moves the corner to the item's pivot, relative to the content's pivot.
    /// </summary>
    public Vector3 GetItemLocalPosition(int dataIndex) => GetItemLocalPosition0(dataIndex) + new Vector3(_cellOffset.x, _cellOffset.y, 0f);

    public int GetIndexByLocalPosition(Vector3 pos, bool precise)
    {
        var b = (int)MathF.Floor((pos.x - _cellOffset.x - viewportBorder.x) / (_cellSize.x + _cellSpace.x));
        var a = (int)MathF.Floor((_cellOffset.y - viewportBorder.y - pos.y) / (_cellSize.y + _cellSpace.y));
        var i = Vertical ? b + maxPerLine * a : a + maxPerLine * b;
        var c = GetItemLocalPosition(i);
        var hx = precise ? _cellSize.x / 2f : (_cellSize.x + _cellSpace.x) / 2f;
        var hy = precise ? _cellSize.y / 2f : (_cellSize.y + _cellSpace.y) / 2f;
        // Gives −1 when the point is more than half a cell from the found item's position on
        // either axis; without precise, half the gap is allowed as well.
        return MathF.Abs(c.x - pos.x) > hx || MathF.Abs(c.y - pos.y) > hy ? -1 : i;
    }

    public bool IndexIsActive(int dataIndex) => _startIndex <= dataIndex && dataIndex <= _endIndex;

    private float GetContentPositionForMoveToIndex(int i)
    {
        var g = GetItemLocalPosition0(i);
        if (Vertical) return -(g.y + (i == 0 ? viewportBorder.y : arrangementSpace));
        return -(g.x - (i == 0 ? viewportBorder.x : arrangementSpace));
    }

    // ---- the window ----

    public virtual void UpdateScroll(bool forceUpdateScrollLine, bool nextFrame, ItemAppearStyle itemAppearStyle)
    {
        if (!nextFrame)
        {
            UpdateScrollLine(forceUpdateScrollLine, itemAppearStyle);
            return;
        }
        // Requests made in the same frame share one refresh, and the appear style of the first one
        // stands.
        if (_updateScrollCoroutine != null) return;
        if (!gameObject.activeInHierarchy)
        {
            // Routines cannot run while inactive: the refresh runs when the list is enabled again.
            _refreshDropped = true;
            return;
        }
        // A queued refresh is run forced, whatever the caller asked, so it also acts when the
        // first line has not changed.
        _updateScrollCoroutine = StartCoroutine(UpdateScrollNextFrame(true, itemAppearStyle));
    }

    public virtual IEnumerator UpdateScrollNextFrame(bool forceUpdateScrollLine, ItemAppearStyle itemAppearStyle)
    {
        yield return null;
        // Cleared before the refresh, so that a callback raised during it can queue another.
        _updateScrollCoroutine = null;
        UpdateScrollLine(forceUpdateScrollLine, itemAppearStyle);
    }

    public virtual void OnScrollRectValueChanged(Vector2 vt2)
    {
        if (arrangement == Arrangement.Horizontal) SetScrollValue(vt2.x);
        else if (arrangement == Arrangement.Vertical) SetScrollValue(vt2.y);
    }

    public virtual void SetScrollValue(float v)
    {
        if (v == _scrollValue) return;
        _scrollValue = v;
        onScrollValueChange?.Invoke(v);
        UpdateScroll(false, false, ItemAppearStyle.Undefined);
    }

    public virtual void UpdateScrollLine(bool forced, ItemAppearStyle itemAppearStyle)
    {
        if (!_inited) return;
        var offset = Vertical ? content!.anchoredPosition.y - viewportBorder.y : -content!.anchoredPosition.x - viewportBorder.x;
        var step = Vertical ? _cellSize.y + _cellSpace.y : _cellSize.x + _cellSpace.x;
        var line = (int)MathF.Floor(MathF.Max(offset, 0f) / step);
        // Most small moves end here; the unforced path refreshes only when another line becomes
        // the first.
        if (!forced && _scrollLineIndex != -1 && line == _scrollLineIndex) return;
        _scrollLineIndex = line;
        _startIndex = line * maxPerLine;
        _endIndex = maxPerLine * (line + _viewLineCount) - 1;
        UpdateItems(itemAppearStyle);
    }

    public virtual void UpdateItems(ItemAppearStyle itemAppearStyle)
    {
        // Items that have left the window are parked before new ones are made, so they can be
        // taken again at once. With no data the end is −1 and the whole window is emptied.
        var end = Math.Min(_dataCount - 1, _endIndex);
        var t = itemAppearInterval;
        while (_items.Shown.Count > 0 && _items.Shown[0].Index < _startIndex) RemoveItemAt(0);
        for (var p = _items.Shown.Count - 1; p >= 0 && _items.Shown[p].Index > end; p--) RemoveItemAt(p);
        if (_items.Shown.Count > 0)
        {
            var f = _items.Shown[0].Index;
            var l = _items.Shown[^1].Index;
            if (itemAppearStyle == ItemAppearStyle.Undefined)
            {
                // Runs backwards and puts each item at the front, so the window stays in data
                // order. Items that remain are not given their data again.
                for (var i = f - 1; i >= _startIndex; i--) CreateItemAt(0, i, 0f, ItemAppearStyle.Undefined);
                for (var i = l + 1; i <= end; i++) CreateItemAt(-1, i, 0f, ItemAppearStyle.Undefined);
                return;
            }
            // With an appear style, k counts through new and remaining items alike, so that each
            // starts one interval after the one before. The front must be filled first, because
            // GetScrollViewItem counts from _startIndex.
            var k = 0;
            for (var i = f - 1; i >= _startIndex; i--) { k++; CreateItemAt(0, i, t * k, itemAppearStyle); }
            for (var i = f; i <= l; i++)
            {
                k++;
                var item = GetScrollViewItem(i);
                if (item != null) item!.Appear(t * k, itemAppearStyle);
            }
            for (var i = l + 1; i <= end; i++) { k++; CreateItemAt(-1, i, t * k, itemAppearStyle); }
            return;
        }
        // Reached when nothing is left in the window, as after New or a jump beyond it. With an
        // interval of 0.1 the first item waits 0.1 and the second 0.2.
        var made = 0;
        for (var i = _startIndex; i <= end; i++)
        {
            made++;
            CreateItemAt(-1, i, itemAppearStyle == ItemAppearStyle.Undefined ? 0f : t * made, itemAppearStyle);
        }
    }

    /// <summary>
    /// Here index is a position in the window, and both hide callbacks receive it too. The first
    /// comes while the item still has its data, the second once it is inactive and parked.
    /// </summary>
    public virtual void RemoveItemAt(int index)
    {
        var item = _items.Shown[index];
        onItemWillHide?.Invoke(item.gameObject, index);
        item.SetData(-1, false, 0f, ItemAppearStyle.Undefined);
        _items.Park(index);
        onItemHide?.Invoke(item.gameObject, index);
    }

    /// <summary>
    /// Here index is a position in the window, −1 for the end. The item gets its data and selected
    /// flag before it joins the window, so a lookup made meanwhile does not find it.
    /// </summary>
    public virtual ScrollViewItem CreateItemAt(int index, int dataIndex, float appearDelayTime = 0f, ItemAppearStyle appearStyle = ItemAppearStyle.Undefined)
    {
        var item = _items.Take(itemOriginal!, content, Vertical);
        item.gameObject.SetActive(true);
        item.SetData(dataIndex, SelectGet(dataIndex), appearDelayTime, appearStyle);
        _items.Show(index, item);
        return item;
    }

    // ---- slots ----

    public virtual void New(int dataCount, int moveToIndex, ItemAppearStyle itemAppearStyle = ItemAppearStyle.Undefined, bool clearSelection = true, bool forceRefreshContentSize = false)
    {
        if (!Init()) return;
        if (dataCount < 0)
        {
            Debug.LogError($"ScrollView.New: the data count {dataCount} is below 0; 0 is used");
            dataCount = 0;
        }
        // Parks the whole window, so that every slot is given its data afresh even where its index
        // stays the same. Going from the last item keeps the remaining positions valid.
        for (var p = _items.Shown.Count - 1; p >= 0; p--) RemoveItemAt(p);
        SetDataCount(dataCount, forceRefreshContentSize);
        // Needs the new content size, against which the position is clamped. It asks for no
        // refresh, as a forced one follows; a negative index leaves the position alone.
        if (moveToIndex >= 0) SetContentPosition(GetContentPositionForMoveToIndex(moveToIndex), 0f, false);
        UpdateScroll(true, false, itemAppearStyle);
        if (clearSelection) SelectClear(true);
        else SelectFix();
        onNewFinish?.Invoke();
    }

    public virtual void New(int dataCount, bool resetContentPos = false, bool clearSelection = true, bool forceRefreshContentSize = false) =>
        New(dataCount, resetContentPos ? 0 : -1, ItemAppearStyle.Undefined, clearSelection, forceRefreshContentSize);

    public virtual void Insert(int dataIndexStart, int count = 1)
    {
        if (!_inited) return;
        if (!ListSteps.InsertCountOk("ScrollView", count)) return;
        if (dataIndexStart < 0)
        {
            Debug.LogWarning("ScrollView.Insert: the position was below 0 and has been set to 0");
            dataIndexStart = 0;
        }
        else if (dataIndexStart > _dataCount)
        {
            Debug.LogWarning($"ScrollView.Insert: the position was beyond the data count and has been set to the data count {_dataCount}");
            dataIndexStart = _dataCount;
        }
        int s = _startIndex, e = _endIndex;
        // Entries put in past the window change only the data count and the content size.
        var refresh = false;
        if (dataIndexStart + count - 1 < s)
        {
            // Everything went in before the window, so the items keep their data under higher
            // indexes. With a window of 6 to 20 and three entries put in at 0 they become 9 to 23;
            // the refresh then parks 21 to 23 and makes 6 to 8.
            foreach (var item in _items.Shown) item.SetIndex(item.Index + count);
            refresh = true;
        }
        else if (dataIndexStart <= e)
        {
            // The uncut end index makes adding to a short list count as reaching the window. For a
            // window from 6 and two entries put in at 8, new items go to positions 2 and 3 and the
            // old item 8 becomes 10.
            _items.Inserted(dataIndexStart, count, s, e, (p, i) => CreateItemAt(p, i, 0f, ItemAppearStyle.Undefined));
            refresh = true;
        }
        // The count comes before the refresh, which cuts the window to it.
        SetDataCount(_dataCount + count, false);
        if (refresh) UpdateScroll(true, false, ItemAppearStyle.Undefined);
        _selection.Shift(dataIndexStart, count);
    }

    public virtual void Remove(int dataIndexStart, int count = 1)
    {
        if (!_inited) return;
        if (!ListSteps.RemoveRangeOk("ScrollView", _dataCount, dataIndexStart, count)) return;
        var last = dataIndexStart + count - 1;
        // Picks are dropped while the items still have their old indexes, so that the item can
        // show it. Each index that was picked raises a change event.
        for (var i = last; i >= dataIndexStart; i--) SelectSet(i, false, true);
        int s = _startIndex, e = _endIndex;
        var refresh = false;
        if (last < s)
        {
            // The entries lay before the window: its items keep their data and only count down.
            foreach (var item in _items.Shown) item.SetIndex(item.Index - count);
            refresh = true;
        }
        else if (e >= dataIndexStart)
        {
            // RemoveItemAt is called from the last position to the first, as each call moves later
            // items up. For a window from 6 and three entries taken out at 7, positions 3, 2 and 1
            // go and the old item 10 becomes 7.
            _items.Removed(dataIndexStart, count, s, RemoveItemAt);
            refresh = true;
        }
        SetDataCount(_dataCount - count, false);
        // Waits for the next frame, so several removals in one frame share a single refresh.
        if (refresh) UpdateScroll(true, true, ItemAppearStyle.Undefined);
        // The picks in the range are already gone, so what is moved back here are those that lay
        // after it.
        _selection.Shift(dataIndexStart, -count);
    }

    public virtual void Swap(int dataIndex1, int dataIndex2)
    {
        // The caller must already have swapped its own data; this only has the visible items read
        // it again. Picks stay with their index and do not follow the data.
        if (!ListSteps.SwapOk(_dataCount, dataIndex1, dataIndex2)) return;
        if (IndexIsActive(dataIndex1)) UpdateData(dataIndex1);
        if (IndexIsActive(dataIndex2)) UpdateData(dataIndex2);
    }

    public virtual void UpdateData(int dataIndex)
    {
        var item = GetScrollViewItem(dataIndex);
        if (item != null) item!.UpdateData();
    }

    public virtual void UpdateItem(int dataIndex) => UpdateData(dataIndex);

    public virtual void UpdateAllItem()
    {
        // Works on a copy, because a callback that changes the window would otherwise break the
        // loop.
        foreach (var item in _items.Shown.ToArray()) item.UpdateData();
    }

    public virtual ScrollViewItem? GetScrollViewItem(int dataIndex)
    {
        // The position follows from the index alone, which holds only while the first shown item
        // is at _startIndex. Slots outside the window give null.
        var p = dataIndex - _startIndex;
        return p >= 0 && p < _items.Shown.Count ? _items.Shown[p] : null;
    }

    public virtual ScrollViewItem[] GetScrollViewItems() => _items.Shown.ToArray();

    public virtual GameObject? GetGameObject(int dataIndex)
    {
        var item = GetScrollViewItem(dataIndex);
        return item == null ? null : item!.gameObject;
    }

    public virtual List<GameObject> GetGameObjects() => _items.GameObjects();

    public virtual void ClearEvt()
    {
        onItemWillHide = onItemHide = onItemUpdate = onItemIndexChange = onItemClick = null;
        onItemLongPress = null;
        onNewFinish = null;
        onScrollValueChange = null;
        onItemSelectedUpdate = null;
        onSelectChange = null;
        clickSelectEnable = null;
    }

    // ---- moving ----

    public virtual void SetContentPosition(float position, float time, bool immediatelyUpdateScroll)
    {
        var c = content!;
        var size = c.sizeDelta;
        if (Vertical)
        {
            // Keeps the content within its scrollable range: content 1000 in a view of 400 allows
            // 0 to 600 here and −600 to 0 when horizontal. Content that fits the view is held at
            // 0.
            if (position < 0f) position = 0f;
            else if (position > 0f) position = size.y > _viewportSize.y ? Math.Min(position, size.y - _viewportSize.y) : 0f;
        }
        else
        {
            if (position > 0f) position = 0f;
            else if (position < 0f) position = size.x > _viewportSize.x ? Math.Max(position, _viewportSize.x - size.x) : 0f;
        }
        var current = Vertical ? c.anchoredPosition.y : c.anchoredPosition.x;
        if (current == position) return;
        // A timed move does not refresh here; the window follows through the scroll rect's value
        // events as the content moves.
        if (time > 0f)
        {
            if (Vertical) c.LocalMoveYTo(position, time);
            else c.LocalMoveXTo(position, time);
            return;
        }
        c.anchoredPosition = Vertical ? new Vector2(c.anchoredPosition.x, position) : new Vector2(position, c.anchoredPosition.y);
        if (immediatelyUpdateScroll) UpdateScroll(false, false, ItemAppearStyle.Undefined);
    }

    public virtual void MoveToIndex(int dataIndex, float moveTime = 0f)
    {
        if (!_inited) return;
        // An index out of range goes to the nearest entry, and an empty list goes to its start.
        var index = _dataCount <= 0 ? 0 : Math.Clamp(dataIndex, 0, _dataCount - 1);
        // Only a jump asks for a refresh at once, and that one is unforced, so nothing is rebuilt
        // when the first line is unchanged.
        SetContentPosition(GetContentPositionForMoveToIndex(index), moveTime, moveTime == 0f);
    }

    public void MoveToScrollValue(float value, float moveTime = 0f)
    {
        if (scrollRect == null) return;
        ListSteps.ScrollTo(scrollRect!, Vertical, Math.Clamp(value, 0f, 1f), moveTime);
    }

    // ---- selection ----

    public virtual void SetSelectionMode(SelectionMode sm)
    {
        // The old picks are cleared under the old mode, since that decides whether the list or the
        // single index is emptied. Init then starts a fresh list if the new mode picks many.
        SelectClear(true);
        selectionMode = sm;
        _selection.Init();
    }

    public bool SelectGet(int index) => _selection.Get(index);

    /// <summary>
    /// Given to ListSelection as its way to show a pick. Nothing happens for a slot outside the
    /// window; CreateItemAt asks for the flag when that slot comes in.
    /// </summary>
    private void SelectSetItem(int index, bool selected)
    {
        var item = GetScrollViewItem(index);
        if (item != null) item!.SetSelected(selected);
    }

    public virtual void SelectSet(int index, bool value, bool triggerEvt = true) =>
        _selection.Set(index, value, triggerEvt, selectionMultiMax, selectionMultiMaxWarp, onSelectionFail);

    public virtual void SelectSet(int[] indexs, bool[] values, bool triggerEvt = true)
    {
        if (indexs == null || values == null) return;
        // Pairs the arrays by position and stops at the end of the shorter one.
        for (var i = 0; i < indexs.Length && i < values.Length; i++) SelectSet(indexs[i], values[i], triggerEvt);
    }

    /// <summary>
    /// Each pick is made silently and one event with index −1 follows. The maximum still holds:
    /// starting with no picks, with 10 entries and a maximum of 3, indexes 0 to 2 stay, or 7 to 9
    /// when selectionMultiMaxWarp is set.
    /// </summary>
    public virtual void SelectAll(bool triggerEvt = true) => _selection.All(_dataCount, triggerEvt);

    public virtual void SelectClear(bool triggerEvt = true) => _selection.Clear(triggerEvt);

    /// <summary>
    /// When several are picked, one change event with index −1 stands for all the dropped picks.
    /// </summary>
    public virtual void SelectFix() => _selection.Fix(_dataCount);

    // ---- short content ----

    public virtual void UpdateUnderfill()
    {
        // Centring relies on the clamped dragging, so it turns that setting on for good.
        if (middleIfUnderfill) cancelDragIfUnderfill = true;
        if ((!cancelDragIfUnderfill && !middleIfUnderfill) || content == null || scrollRect == null) return;
        // Content exactly as long as the view counts as short. An arrangement that is neither of
        // the two counts as full and is left to scroll.
        var fill = arrangement switch
        {
            Arrangement.Vertical => content!.sizeDelta.y > _viewportSize.y,
            Arrangement.Horizontal => content!.sizeDelta.x > _viewportSize.x,
            _ => true,
        };
        // True means centring has just ended; the content still has its centred offset and must
        // return to the start.
        if (_underfill.Apply(scrollRect!, content!, Vertical, _viewportSize, fill, middleIfUnderfill)) SetContentPosition(0f, 0f, true);
    }

    // ---- edge signals ----

    private float EdgeStep => Vertical ? _cellSize.y + _cellSpace.y : _cellSize.x + _cellSpace.x;

    /// <summary>
    /// The detector keeps the step it is given on first use, and the step is 0 until InitCell has
    /// measured the cell, so a listener belongs after set-up. Null takes the listener off and
    /// leaves the detector in place.
    /// </summary>
    public void SetOnContentExceed(Delegates.D_BoolBool? listener) => _edges.SetOnExceed(scrollRect, arrangement, EdgeStep, listener);

    public void SetOnContentBreak(Delegates.D_BoolBool? listener, float breakSpace = 100f) =>
        _edges.SetOnBreak(scrollRect, arrangement, EdgeStep, listener, breakSpace);

    private void InitExceedTip()
    {
        if ((exceedTip0 == null && exceedTip1 == null) || scrollRect == null) return;
        _edges.SetTips(scrollRect!, arrangement, EdgeStep, exceedTip0, exceedTip1);
    }

    // ---- life cycle ----

    public void PlayClickSound()
    {
        // An empty clickSound makes clicks silent.
        if (!string.IsNullOrEmpty(clickSound)) SoundFacade.Instance.PlaySound(clickSound, 1f, 0f, false, false);
    }

    private void FixOnViewportSizeChange()
    {
        if (!_inited || scrollRect == null || scrollRect!.viewport == null) return;
        var size = scrollRect.viewport!.rect.size;
        // Differences below about 0.00001 are rounding, not a new size.
        if ((size - _viewportSize).sqrMagnitude < 1e-10f) return;
        // Also puts the content back at its start. The border is not worked out again, since
        // InitCheck has already replaced any negative value.
        InitView();
        // The refresh of the content size is forced because InitContent has set its length to 0
        // while the count is unchanged. Picks are kept.
        if (_dataCount > 0) New(_dataCount, false, false, true);
    }

    protected override void Start()
    {
        InitExceedTip();
        // Catches a view whose size has changed between New and the first frame, even when
        // supportDynamicSize is off.
        FixOnViewportSizeChange();
    }

    protected override void OnEnable()
    {
        if (!_refreshDropped || !_inited) return;
        _refreshDropped = false;
        // The dropped request's appear style was not kept, so the items come in without one.
        UpdateScroll(true, true, ItemAppearStyle.Undefined);
    }

    // Deactivation ends the list's routines: a pending refresh is run again on enable.
    protected override void OnDisable()
    {
        if (_updateScrollCoroutine == null) return;
        // Must be cleared, or UpdateScroll would take the ended routine for a pending one and
        // queue no more.
        _updateScrollCoroutine = null;
        _refreshDropped = true;
    }

    protected override void LateUpdate()
    {
        if (supportDynamicSize) FixOnViewportSizeChange();
    }

    protected override void OnDestroy() => ClearEvt();
}
