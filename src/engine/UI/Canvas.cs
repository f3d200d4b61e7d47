namespace Vorn.Engine;

/// <summary>
/// The root of a drawn UI tree. A root canvas (or a nested one with <see cref="overrideSorting"/>)
/// is sorted and drawn as a unit of its own by sorting layer, then sorting order, then hierarchy
/// order; a nested canvas without override sorting is drawn in its parent's order. The masks of a
/// parent canvas never clip the graphics of a nested canvas.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? m_Camera;
    [SerializeField] private float m_PlaneDistance = 100f;
    [SerializeField] private bool m_PixelPerfect;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private int m_SortingLayerID;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private int m_TargetDisplay;
    [SerializeField] private AdditionalCanvasShaderChannels m_AdditionalShaderChannels;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;

    private static Material? _defaultMaterial;

    /// <summary>Raised before canvases are drawn (layout and other late fixes run here).</summary>
    public static event Action? willRenderCanvases;

    internal readonly CanvasDrawUnit DrawUnit;

    public Canvas()
    {
        DrawUnit = new CanvasDrawUnit(this);
    }

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set { if (m_RenderMode != value) { m_RenderMode = value; UIRenderSystem.MarkAllDirty(); } }
    }

    /// <summary>The camera of a screen-space-camera or world-space canvas.</summary>
    public Camera? worldCamera
    {
        get => m_Camera == null ? null : m_Camera;
        set { m_Camera = value; UIRenderSystem.MarkAllDirty(); }
    }

    public float planeDistance { get => m_PlaneDistance; set => m_PlaneDistance = value; }

    public bool pixelPerfect { get => m_PixelPerfect; set => m_PixelPerfect = value; }

    /// <summary>A nested canvas with override sorting is sorted by its own layer and order.</summary>
    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set { if (m_OverrideSorting != value) { m_OverrideSorting = value; UIRenderSystem.MarkAllDirty(); } }
    }

    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set { m_SortingLayerID = SortingLayer.IsValid(value) ? value : 0; SortingChanged(); }
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(m_SortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }

    /// <summary>Order within the sorting layer; kept within the 16-bit signed range.</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set { m_SortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue); SortingChanged(); }
    }

    public int targetDisplay { get => m_TargetDisplay; set => m_TargetDisplay = value; }

    public AdditionalCanvasShaderChannels additionalShaderChannels
    {
        get => m_AdditionalShaderChannels;
        set { if (m_AdditionalShaderChannels != value) { m_AdditionalShaderChannels = value; UIRenderSystem.MarkAllDirty(); } }
    }

    public float scaleFactor
    {
        get => m_ScaleFactor;
        set { m_ScaleFactor = value > 0 ? value : 1f; UIRenderSystem.MarkAllDirty(); }
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set { if (m_ReferencePixelsPerUnit != value) { m_ReferencePixelsPerUnit = value; SetAllGraphicsDirty(); } }
    }

    /// <summary>Position of this canvas in the last built draw order (−1 when not drawn).</summary>
    public int renderOrder { get; internal set; } = -1;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() == null;

    /// <summary>The topmost enabled canvas of this canvas's tree (this one when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = FindParentCanvas(); p != null; p = p!.FindParentCanvas()) c = p!;
            return c;
        }
    }

    /// <summary>The sorting layer this canvas is drawn on (its parent's without override sorting).</summary>
    internal int EffectiveSortingLayerID => IsSortingRoot ? m_SortingLayerID : DrawUnitCanvas.m_SortingLayerID;

    internal int EffectiveSortingOrder => IsSortingRoot ? m_SortingOrder : DrawUnitCanvas.m_SortingOrder;

    /// <summary>True when this canvas is drawn as a unit of its own.</summary>
    internal bool IsSortingRoot => m_OverrideSorting || isRootCanvas;

    private Canvas? _unitCanvas;
    private int _unitEpoch = -1;

    /// <summary>The canvas whose unit draws this one (cached until the canvas structure changes).</summary>
    internal Canvas DrawUnitCanvas
    {
        get
        {
            if (_unitEpoch == UIRenderSystem.HierarchyEpoch && _unitCanvas is not null && !_unitCanvas.IsDestroyed) return _unitCanvas;
            _unitCanvas = FindDrawUnitCanvas();
            _unitEpoch = UIRenderSystem.HierarchyEpoch;
            return _unitCanvas;
        }
    }

    private Canvas FindDrawUnitCanvas()
    {
        {
            var c = this;
            while (!c.IsSortingRoot)
            {
                var p = c.FindParentCanvas();
                if (p == null) break;
                c = p!;
            }
            return c;
        }
    }

    /// <summary>The enabled canvas nearest above this one, or null.</summary>
    internal Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t!.parent)
        {
            var c = t!.GetComponent<Canvas>();
            if (c != null && c!.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The nearest enabled canvas on <paramref name="t"/> or above it.</summary>
    public static Canvas? FindCanvas(Transform? t)
    {
        for (; t != null; t = t!.parent)
        {
            var c = t!.GetComponent<Canvas>();
            if (c != null && c!.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The material graphics use when none is set ("UI/Default").</summary>
    public static Material GetDefaultCanvasMaterial()
    {
        if (_defaultMaterial == null) _defaultMaterial = new Material(Shader.Find(Shader.DefaultName)) { name = "Default UI Material" };
        return _defaultMaterial!;
    }

    /// <summary>Runs the pre-draw work now: <see cref="willRenderCanvases"/>, then every pending
    /// graphic rebuild.</summary>
    public static void ForceUpdateCanvases() => UIRenderSystem.PerformUpdate();

    internal static void RaiseWillRenderCanvases()
    {
        var h = willRenderCanvases;
        if (h == null) return;
        foreach (var a in Delegate.EnumerateInvocationList(h))
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Sorting is recomputed at every build; only the batches' own sorting fields need this unit rebuilt.</summary>
    private void SortingChanged()
    {
        if (IsDestroyed || _gameObject is null) return;
        DrawUnit.Dirty = true;
    }

    private void SetAllGraphicsDirty()
    {
        var list = ListPool<Graphic>.Get();
        gameObject.GetComponentsInChildren(true, list);
        foreach (var g in list) if (g != null) g.SetAllDirty();
        ListPool<Graphic>.Release(list);
    }

    protected override void OnEnable()
    {
        UIRenderSystem.RegisterCanvas(this);
        UIBehaviour.Broadcast(transform, b => b.NotifyCanvasHierarchyChanged(), recursive: true);
    }

    protected override void OnDisable()
    {
        UIRenderSystem.UnregisterCanvas(this);
        UIBehaviour.Broadcast(transform, b => b.NotifyCanvasHierarchyChanged(), recursive: true);
    }

    protected override void OnDestroy() => UIRenderSystem.UnregisterCanvas(this);

    protected override void OnTransformParentChanged()
    {
        UIRenderSystem.MarkAllDirty();
    }
}
