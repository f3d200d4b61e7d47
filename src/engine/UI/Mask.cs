namespace Vorn.Engine;

/// <summary>
/// A stencil mask: the graphics of its own canvas below this object are drawn only inside the
/// shape of the graphic on this object. Nested canvases below are not clipped. The mask graphic
/// itself is drawn only when <see cref="showMaskGraphic"/> is on.
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField] private bool m_ShowMaskGraphic = true;
    private Graphic? _graphic;

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set { if (m_ShowMaskGraphic != value) { m_ShowMaskGraphic = value; UIRenderSystem.MarkDirty(this); } }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The graphic whose shape masks (the one on this object).</summary>
    public Graphic? graphic
    {
        get
        {
            if (_graphic == null) _graphic = GetComponent<Graphic>();
            return _graphic == null ? null : _graphic;
        }
    }

    /// <summary>True when the mask clips: enabled, on an active object, with an active graphic.</summary>
    public bool MaskEnabled()
    {
        var g = graphic;
        return IsActive() && g != null && g!.IsActive();
    }

    /// <summary>Inside the mask's rectangle (hit tests below a mask must fall inside it).</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }

    protected override void OnEnable() => UIRenderSystem.MarkDirty(this);

    protected override void OnDisable() => UIRenderSystem.MarkDirty(this);
}
