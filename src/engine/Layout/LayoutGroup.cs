/*
 * Collects the children that take part, stores the group's total sizes and positions the children.
 * CalculateLayoutInputHorizontal rebuilds the child list and the later passes reuse it, so it must
 * run first. Derived groups store their totals through SetLayoutInputForAxis, from where the
 * ILayoutElement properties report them, and then place children with GetStartOffset and the
 * SetChildAlongAxis methods. Property changes and transform callbacks only mark the layout for
 * LayoutRebuilder.
 */
namespace Vorn.Engine;

/// <summary>
/// Base of the layout groups: padding, child alignment, the list of children that take part
/// (active rectangles not marked to ignore layout), and the sizes the group reports to its own parent.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] protected RectOffset m_Padding = new();
    [SerializeField] protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    [NonSerialized] private readonly List<RectTransform> _rectChildren = new();
    /// <summary>
    /// In these totals, index 0 is the width and index 1 the height, matching the axis arguments
    /// below.
    /// </summary>
    [NonSerialized] private Vector2 _totalMinSize = Vector2.zero;
    [NonSerialized] private Vector2 _totalPreferredSize = Vector2.zero;
    [NonSerialized] private Vector2 _totalFlexibleSize = Vector2.zero;

    /// <summary>
    /// Null is replaced by a new RectOffset, so the passes can read it unchecked. Setting the same
    /// object again still marks the layout, which covers edges edited in place.
    /// </summary>
    public RectOffset padding { get => m_Padding; set { m_Padding = value ?? new RectOffset(); SetDirty(); } }

    public TextAnchor childAlignment { get => m_ChildAlignment; set { if (m_ChildAlignment != value) { m_ChildAlignment = value; SetDirty(); } } }

    protected RectTransform rectTransform => (RectTransform)transform;

    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var list = ListPool<Component>.Get();
        try
        {
            for (var i = 0; i < rectTransform.childCount; i++)
            {
                if (rectTransform.GetChild(i) is not RectTransform rect || !rect.gameObject.activeInHierarchy) continue;
                rect.GetComponents(list);
                var ignore = false;
                // One ignorer that asks for it is enough to leave the child out; a disabled one
                // doesn't count.
                foreach (var c in list)
                    if (c is ILayoutIgnorer ig && (c is not Behaviour b || b.isActiveAndEnabled) && ig.ignoreLayout) { ignore = true; break; }
                list.Clear();
                if (!ignore) _rectChildren.Add(rect);
            }
        }
        finally { ListPool<Component>.Release(list); }
    }

    public abstract void CalculateLayoutInputVertical();

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    /// <summary>
    /// Lower than LayoutElement's default of 1, so an element on the same object overrides the
    /// group's own sizes.
    /// </summary>
    public virtual int layoutPriority => 0;

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => _totalMinSize[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferredSize[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexibleSize[axis];

    /// <summary>Where the children start on the axis so that <paramref name="requiredSpaceWithoutPadding"/>
    /// sits by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var availableSpace = rectTransform.rect.size[axis];
        var surplusSpace = availableSpace - requiredSpace;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        // With 300 available, 200 required and 10 of padding on each side, 80 is left over, so
        // centred children start at 10 + 40 = 50. When they don't fit, the surplus is negative and
        // centred children stick out on both sides.
        return (axis == 0 ? padding.left : padding.top) + surplusSpace * alignmentOnAxis;
    }

    /// <summary>0, 0.5 or 1: left/centre/right horizontally, top/middle/bottom vertically.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMinSize[axis] = totalMin;
        _totalPreferredSize[axis] = totalPreferred;
        _totalFlexibleSize[axis] = totalFlexible;
    }

    /// <summary>Places a child on the axis at <paramref name="pos"/> from the left (or top) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1.0f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect == null) return;
        SetChildAlongAxisWithScale(rect, axis, pos, rect.sizeDelta[axis], scaleFactor);
    }

    /// <summary>Places and sizes a child on the axis; its anchors go to the top-left corner.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1.0f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect == null) return;
        var anchorMin = rect.anchorMin;
        var anchorMax = rect.anchorMax;
        // Both anchors meet at the left edge, or at the top edge (y = 1) for axis 1, so sizeDelta
        // is the child's size and positions count from the parent's top-left corner.
        anchorMin[axis] = anchorMax[axis] = axis == 0 ? 0f : 1f;
        // Here and below, only real changes are written, so a settled layout leaves its children
        // untouched.
        if (rect.anchorMin != anchorMin) rect.anchorMin = anchorMin;
        if (rect.anchorMax != anchorMax) rect.anchorMax = anchorMax;
        var sizeDelta = rect.sizeDelta;
        sizeDelta[axis] = size;
        if (rect.sizeDelta != sizeDelta) rect.sizeDelta = sizeDelta;
        var anchoredPosition = rect.anchoredPosition;
        // The anchored position is that of the pivot, and y points up while pos counts down from
        // the top. Position 10, size 100, pivot 0.5 and scale 1 give 60 on x and -60 on y.
        anchoredPosition[axis] = axis == 0
            ? pos + size * rect.pivot[axis] * scaleFactor
            : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        if (rect.anchoredPosition != anchoredPosition) rect.anchoredPosition = anchoredPosition;
    }

    protected override void OnEnable() => LayoutRebuilder.Register(this);

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    protected override void OnTransformChildrenChanged() => SetDirty();

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        // Setting an equal value costs no layout pass.
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return;
        currentValue = newValue;
        SetDirty();
    }

    protected void SetDirty()
    {
        // An inactive group lays nothing out; becoming active marks the layout through Register.
        if (!isActiveAndEnabled) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
