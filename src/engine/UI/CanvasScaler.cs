namespace Vorn.Engine;

/// <summary>
/// Scale settings of a canvas, kept as stored values. The reference pixels per unit is handed to
/// the canvas (images use it to size sprites); the screen-fitting of the UI root is done by the
/// screen adaptation, not here.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    [SerializeField] private ScaleMode m_UiScaleMode;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private Vector2 m_ReferenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode m_ScreenMatchMode;
    [SerializeField] private float m_MatchWidthOrHeight;
    [SerializeField] private float m_DynamicPixelsPerUnit = 1f;
    [SerializeField] private float m_FallbackScreenDPI = 96f;
    [SerializeField] private float m_DefaultSpriteDPI = 96f;

    public ScaleMode uiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }

    public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set { m_ReferencePixelsPerUnit = value; Push(); } }

    public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = Math.Max(0.01f, value); }

    public Vector2 referenceResolution { get => m_ReferenceResolution; set => m_ReferenceResolution = value; }

    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }

    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = Mathf.Clamp01(value); }

    /// <summary>Pixels per unit for dynamically created bitmaps (text glyphs) in world-space canvases.</summary>
    public float dynamicPixelsPerUnit { get => m_DynamicPixelsPerUnit; set => m_DynamicPixelsPerUnit = value; }

    public float fallbackScreenDPI { get => m_FallbackScreenDPI; set => m_FallbackScreenDPI = value; }

    public float defaultSpriteDPI { get => m_DefaultSpriteDPI; set => m_DefaultSpriteDPI = Math.Max(1f, value); }

    protected override void OnEnable() => Push();

    private void Push()
    {
        if (IsDestroyed) return;
        var c = GetComponent<Canvas>();
        if (c != null) c!.referencePixelsPerUnit = m_ReferencePixelsPerUnit;
    }
}
