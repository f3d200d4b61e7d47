namespace Vorn.Engine;

/// <summary>
/// A transform with a rectangle laid out against its parent's rectangle.
/// <para>
/// The rectangle's size is the parent size times (<see cref="anchorMax"/> − <see cref="anchorMin"/>)
/// plus <see cref="sizeDelta"/>; its origin sits at −<see cref="pivot"/> × size, so the pivot is the
/// local origin. The anchor reference point is parentRect.min + lerp(anchorMin, anchorMax, pivot) ×
/// parentRect.size, and the local position equals that point plus <see cref="anchoredPosition"/>.
/// Changing anchors, pivot or size keeps the anchored position and moves the local position;
/// children follow their own anchors. A parent without a rectangle counts as a zero rectangle.
/// Negative sizes are kept as given (the rectangle is then negative).
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_SizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 m_Pivot = new(0.5f, 0.5f);

    /// <summary>Raised after this rectangle's size or local placement changed.</summary>
    public event Action<RectTransform>? dimensionsChanged;

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set { if (!m_AnchorMin.Equals(value)) Change(ref m_AnchorMin, value); }
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set { if (!m_AnchorMax.Equals(value)) Change(ref m_AnchorMax, value); }
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set { if (!m_SizeDelta.Equals(value)) Change(ref m_SizeDelta, value); }
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set { if (!m_Pivot.Equals(value)) Change(ref m_Pivot, value); }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var lp = localPosition;
            var r = AnchorReference(ParentRect());
            return new Vector2(lp.x - r.x, lp.y - r.y);
        }
        set
        {
            var r = AnchorReference(ParentRect());
            var lp = localPosition;
            var np = new Vector3(r.x + value.x, r.y + value.y, lp.z);
            if (!np.Equals(lp)) localPosition = np;
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set
        {
            var r = AnchorReference(ParentRect());
            var np = new Vector3(r.x + value.x, r.y + value.y, value.z);
            if (!np.Equals(localPosition)) localPosition = np;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - offsetMin;
            var ap = anchoredPosition;
            sizeDelta = m_SizeDelta - offset;
            anchoredPosition = ap + Vector2.Scale(offset, Vector2.one - m_Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var offset = value - offsetMax;
            var ap = anchoredPosition;
            sizeDelta = m_SizeDelta + offset;
            anchoredPosition = ap + Vector2.Scale(offset, m_Pivot);
        }
    }

    /// <summary>The rectangle in local space, computed from the current parent chain.</summary>
    public Rect rect => ComputeRect(ParentRect());

    /// <summary>Writes the four local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray == null || fourCornersArray.Length < 4)
        {
            Debug.LogError("Calling GetLocalCorners with an array that is null or has less than 4 elements.");
            return;
        }
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Writes the four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray == null || fourCornersArray.Length < 4)
        {
            Debug.LogError("Calling GetWorldCorners with an array that is null or has less than 4 elements.");
            return;
        }
        GetLocalCorners(fourCornersArray);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++) fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect().size;
        var sd = m_SizeDelta;
        var span = i == 0 ? (m_AnchorMax.x - m_AnchorMin.x) * parentSize.x : (m_AnchorMax.y - m_AnchorMin.y) * parentSize.y;
        if (i == 0) sd.x = size - span; else sd.y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one parent edge at <paramref name="inset"/> with <paramref name="size"/>.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var amin = m_AnchorMin; var amax = m_AnchorMax; var sd = m_SizeDelta;
        if (axis == 0) { amin.x = anchor; amax.x = anchor; sd.x = size; }
        else { amin.y = anchor; amax.y = anchor; sd.y = size; }
        anchorMin = amin;
        anchorMax = amax;
        sizeDelta = sd;
        var ap = anchoredPosition;
        var p = axis == 0 ? m_Pivot.x : m_Pivot.y;
        var v = end ? -inset - size * (1f - p) : inset + size * p;
        if (axis == 0) ap.x = v; else ap.y = v;
        anchoredPosition = ap;
    }

    /// <summary>Layout is always current; kept for callers that force it.</summary>
    public void ForceUpdateRectTransforms() { }

    // ---- internals ----

    internal Rect ParentRect()
    {
        var p = parent as RectTransform;
        return p != null ? p!.rect : Rect.zero;
    }

    internal Rect ComputeRect(Rect parentRect)
    {
        var w = parentRect.width * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x;
        var h = parentRect.height * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y;
        return new Rect(-m_Pivot.x * w, -m_Pivot.y * h, w, h);
    }

    internal Vector2 AnchorReference(Rect parentRect) => new(
        parentRect.x + (m_AnchorMin.x + (m_AnchorMax.x - m_AnchorMin.x) * m_Pivot.x) * parentRect.width,
        parentRect.y + (m_AnchorMin.y + (m_AnchorMax.y - m_AnchorMin.y) * m_Pivot.y) * parentRect.height);

    private void Change(ref Vector2 field, Vector2 value)
    {
        var pr = ParentRect();
        var lp = localPosition;
        var oldRef = AnchorReference(pr);
        var oldRect = ComputeRect(pr);
        field = value;
        var newRef = AnchorReference(pr);
        if (!newRef.Equals(oldRef)) localPosition = new Vector3(lp.x + newRef.x - oldRef.x, lp.y + newRef.y - oldRef.y, lp.z);
        var newRect = ComputeRect(pr);
        if (!newRect.Equals(oldRect)) RectChanged(oldRect, newRect);
    }

    private void ParentRectChanged(Rect oldParent, Rect newParent)
    {
        var oldRef = AnchorReference(oldParent);
        var newRef = AnchorReference(newParent);
        if (!newRef.Equals(oldRef))
        {
            var lp = localPosition;
            localPosition = new Vector3(lp.x + newRef.x - oldRef.x, lp.y + newRef.y - oldRef.y, lp.z);
        }
        var oldRect = ComputeRect(oldParent);
        var newRect = ComputeRect(newParent);
        if (!newRect.Equals(oldRect)) RectChanged(oldRect, newRect);
    }

    private void RectChanged(Rect oldRect, Rect newRect)
    {
        for (var i = 0; i < childCount; i++)
        {
            var c = GetChild(i) as RectTransform;
            if (c != null) c!.ParentRectChanged(oldRect, newRect);
        }
        RaiseDimensionsChanged();
    }

    internal void RaiseDimensionsChanged()
    {
        UIBehaviour.Broadcast(this, b => b.NotifyDimensionsChanged(), recursive: false);
        try { dimensionsChanged?.Invoke(this); } catch (Exception e) { Debug.LogException(e); }
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        UIRenderSystem.MarkHierarchyDirty(this);
        RaiseDimensionsChanged();
    }

    protected override void OnTransformChildrenChanged()
    {
        base.OnTransformChildrenChanged();
        UIRenderSystem.MarkHierarchyDirty(this);
    }
}
