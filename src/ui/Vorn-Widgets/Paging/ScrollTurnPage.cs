using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Widgets;

/// <summary>
/// Turns a scroll rect into a paged view: each page sits in a holder of the viewport's size and a
/// released drag glides to the nearest page. An optional tab group indicates the page in view
/// and, with <see cref="tabButtonClickEnable"/>, a tab click moves to its page. It sits on the
/// object that receives the scroll rect's drags.
/// </summary>
public class ScrollTurnPage : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public Arrangement arrangement = Arrangement.Vertical;

    /// <summary>Seconds of the glide to a page (snap and tab click).</summary>
    public float preferPosInterval = 0.5f;

    public TabButtonGroup? tabButtonGroup;
    public bool tabButtonClickEnable;
    public ScrollRect? scrollRect;
    public RectTransform? content;

    /// <summary>The pages, in order (the content's children when null).</summary>
    public RectTransform[]? originalTrans;

    private List<RectTransform>? _itemRectTrans;
    private float _itemWidth, _itemHeight;
    private int _crtIndex = -1;

    private bool Horizontal => arrangement == Arrangement.Horizontal;

    private int PageCount => originalTrans == null ? 0 : originalTrans.Length;

    /// <summary>The page in view (−1 before the first evaluation).</summary>
    public int CurrentIndex => _crtIndex;

    protected override void Start()
    {
        if (scrollRect == null || content == null || scrollRect!.viewport == null)
        {
            Debug.LogError("ScrollTurnPage: scrollRect, its viewport and content must be set");
            return;
        }
        InitCheck();
        InitContent();
        UpdateContentSize();
        scrollRect.onValueChanged.AddListener(OnScrollRectValueChanged);
        if (tabButtonGroup != null)
        {
            tabButtonGroup!.clickEnable = tabButtonClickEnable;
            if (tabButtonClickEnable) tabButtonGroup.onSigleSelectedChange = OnTabSelected;
        }
        if (PageCount > 0) UpdateScrollIndex();
    }

    /// <summary>The scroll rect scrolls along the paging axis only; the content is anchored at its start.</summary>
    public virtual void InitCheck()
    {
        scrollRect!.horizontal = Horizontal;
        scrollRect.vertical = !Horizontal;
        var viewport = scrollRect.viewport!.rect;
        var c = content!;
        if (Horizontal)
        {
            c.anchorMin = c.anchorMax = c.pivot = new Vector2(0f, 0.5f);
            c.sizeDelta = new Vector2(0f, viewport.height);
        }
        else
        {
            c.anchorMin = c.anchorMax = c.pivot = new Vector2(0.5f, 1f);
            c.sizeDelta = new Vector2(viewport.width, 0f);
        }
        c.anchoredPosition = Vector2.zero;
        _itemWidth = viewport.width;
        _itemHeight = viewport.height;
    }

    /// <summary>Puts every page into a holder of its own (once).</summary>
    public virtual void InitContent()
    {
        if (originalTrans == null)
        {
            var pages = new List<RectTransform>();
            foreach (Transform child in content!)
                if (child is RectTransform rt) pages.Add(rt);
            originalTrans = pages.ToArray();
        }
        if (_itemRectTrans != null) return;
        _itemRectTrans = new List<RectTransform>();
        var anchor = Horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 1f);
        for (var i = 0; i < originalTrans.Length; i++)
        {
            var holder = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = gameObject.layer }.AddComponent<RectTransform>();
            holder.SetParent(content, true);
            holder.pivot = holder.anchorMin = holder.anchorMax = anchor;
            holder.sizeDelta = new Vector2(_itemWidth, _itemHeight);
            holder.localScale = Vector3.one;
            holder.localPosition = GetItemLocalPosition(i);
            var page = originalTrans[i];
            if (page != null)
            {
                page.SetParent(holder, false);
                page.anchoredPosition = Vector2.zero;
            }
            _itemRectTrans.Add(holder);
        }
    }

    public virtual void UpdateContentSize()
    {
        var c = content!;
        c.sizeDelta = Horizontal ? new Vector2(_itemWidth * PageCount, c.sizeDelta.y) : new Vector2(c.sizeDelta.x, _itemHeight * PageCount);
    }

    /// <summary>The holder position of a page: rightwards or downwards from the content's anchor.</summary>
    public virtual Vector3 GetItemLocalPosition(int dataIndex) =>
        Horizontal ? new Vector3(_itemWidth * dataIndex, 0f, 0f) : new Vector3(0f, -_itemHeight * dataIndex, 0f);

    /// <summary>Goes to a page (clamped; with no pages, to the start); <paramref name="moveTime"/> ≤ 0 jumps.</summary>
    public virtual void MoveToIndex(int dataIndex, float moveTime)
    {
        var last = PageCount - 1;
        var index = last < 0 ? 0 : Math.Clamp(dataIndex, 0, last);
        var p = GetItemLocalPosition(index);
        SetContentPosition(Horizontal ? -p.x : -p.y, moveTime);
    }

    public virtual void SetContentPosition(float position, float time)
    {
        if (scrollRect == null || content == null) return;
        var view = scrollRect!.viewport!.rect;
        var size = content!.rect;
        float current;
        if (Horizontal)
        {
            position = Math.Clamp(position, Math.Min(0f, view.width - size.width), 0f);
            current = content.anchoredPosition.x;
        }
        else
        {
            position = Math.Clamp(position, 0f, Math.Max(0f, size.height - view.height));
            current = content.anchoredPosition.y;
        }
        if (position == current) return;
        if (time <= 0f)
        {
            content.anchoredPosition = Horizontal ? new Vector2(position, content.anchoredPosition.y) : new Vector2(content.anchoredPosition.x, position);
            return;
        }
        if (Horizontal) content.LocalMoveXTo(position, time);
        else content.LocalMoveYTo(position, time);
    }

    /// <summary>The page nearest to the scroll position; −1 without pages.</summary>
    public int GetPreferIndex()
    {
        var n = PageCount;
        if (n == 0 || scrollRect == null) return -1;
        var p = Horizontal ? scrollRect!.horizontalNormalizedPosition : 1f - scrollRect!.verticalNormalizedPosition;
        var index = (int)Math.Round(p * (n - 1), MidpointRounding.ToEven);
        return Math.Clamp(index, 0, n - 1);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (content != null) Tweens.Kill(content!, false);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        var page = GetPreferIndex();
        if (scrollRect != null) scrollRect!.StopMovement();
        MoveToIndex(page, preferPosInterval);
    }

    public virtual void OnScrollRectValueChanged(Vector2 vt2) => UpdateScrollIndex();

    public virtual void UpdateScrollIndex()
    {
        var page = GetPreferIndex();
        if (page < 0 || (page == _crtIndex && _crtIndex != -1)) return;
        _crtIndex = page;
        if (tabButtonGroup != null) tabButtonGroup!.SelectAt(_crtIndex, true);
    }

    private void OnTabSelected(int index)
    {
        if (index != _crtIndex) MoveToIndex(index, preferPosInterval);
    }

    protected override void OnDestroy()
    {
        if (tabButtonGroup != null && tabButtonClickEnable) tabButtonGroup!.onSigleSelectedChange = null;
    }
}
