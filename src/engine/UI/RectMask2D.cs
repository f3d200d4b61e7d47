namespace Vorn.Engine;

/// <summary>
/// A rectangular mask: the graphics of its own canvas below this object (and its own) are drawn
/// only inside its rectangle shrunk by <see cref="padding"/> (left, bottom, right, top). Nested
/// canvases below are not clipped. Several rect masks intersect.
/// </summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField] private Vector4 m_Padding;
    [SerializeField] private Vector2 m_Softness;

    public Vector4 padding
    {
        get => m_Padding;
        set { m_Padding = value; UIRenderSystem.MarkDirty(this); }
    }

    /// <summary>Soft edge width in pixels (kept for the renderer; edges are hard here).</summary>
    public Vector2 softness
    {
        get => m_Softness;
        set { m_Softness = new Vector2(Math.Max(0, value.x), Math.Max(0, value.y)); UIRenderSystem.MarkDirty(this); }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clip rectangle in this object's local space (padding applied).</summary>
    public Rect localClipRect
    {
        get
        {
            var r = rectTransform.rect;
            return Rect.MinMaxRect(r.xMin + m_Padding.x, r.yMin + m_Padding.y, r.xMax - m_Padding.z, r.yMax - m_Padding.w);
        }
    }

    /// <summary>The clip rectangle on the world XY plane.</summary>
    public Rect worldClipRect => RectTransformUtility.WorldRect(rectTransform, m_Padding);

    /// <summary>The clip rectangle in the local space of <paramref name="canvas"/>.</summary>
    public Rect GetCanvasRect(Canvas canvas)
    {
        var m = canvas.transform.worldToLocalMatrix * rectTransform.localToWorldMatrix;
        return RectTransformUtility.TransformRect(m, localClipRect);
    }

    /// <summary>Inside the padded rectangle (hit tests below the mask must fall inside it).</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, m_Padding);
    }

    protected override void OnEnable() => UIRenderSystem.MarkDirty(this);

    protected override void OnDisable() => UIRenderSystem.MarkDirty(this);

    protected override void OnRectTransformDimensionsChange() => UIRenderSystem.MarkDirty(this);
}
