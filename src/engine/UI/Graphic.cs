namespace Vorn.Engine;

/// <summary>
/// Base of everything the UI draws (images, raw images, texts).
/// <para>
/// A subclass supplies its geometry by overriding <see cref="OnPopulateMesh(VertexHelper)"/> (local
/// space, around the pivot of its <see cref="rectTransform"/>) and its texture by overriding
/// <see cref="mainTexture"/>. After a change it calls <see cref="SetVerticesDirty"/> or
/// <see cref="SetMaterialDirty"/>; the mesh is rebuilt once, before the next draw list is built,
/// and then every enabled <see cref="IMeshModifier"/> on the object runs in component order.
/// </para>
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Material? m_Material;
    [SerializeField] private Color m_Color = new(1f, 1f, 1f, 1f);
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] private Vector4 m_RaycastPadding;
    [SerializeField] private bool m_Maskable = true;

    [ThreadStatic] private static VertexHelper? _vertexHelper;
    private CanvasRenderer? _canvasRenderer;
    private Canvas? _canvas;
    private int _canvasEpoch = -1;
    private Canvas? _registeredCanvas;
    internal bool m_VertsDirty;
    internal bool m_MaterialDirty;
    internal bool m_Queued;
    private Action? _onDirtyLayout;
    private Action? _onDirtyVertices;
    private Action? _onDirtyMaterial;

    // colour fades
    internal ColorFade? Fade;

    public static Material defaultGraphicMaterial => Canvas.GetDefaultCanvasMaterial();

    /// <summary>Raised when a graphic's layout becomes dirty (the layout system rebuilds it).</summary>
    public static event Action<RectTransform>? layoutDirtied;

    internal static void RaiseLayoutDirtied(RectTransform rt)
    {
        var h = layoutDirtied;
        if (h == null) return;
        try { h(rt); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The material used when none is set.</summary>
    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The graphic's material; reading gives <see cref="defaultMaterial"/> when none is set,
    /// and setting null restores it.</summary>
    public virtual Material material
    {
        get => m_Material != null ? m_Material! : defaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value == null ? null : value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after the material modifiers on the object (for drawing).</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            var list = ListPool<IMaterialModifier>.Get();
            gameObject.GetComponents(list);
            foreach (var mod in list)
            {
                if (mod is Behaviour b && !b.isActiveAndEnabled) continue;
                var r = mod.GetModifiedMaterial(m);
                if (r != null) m = r;
            }
            ListPool<IMaterialModifier>.Release(list);
            return m;
        }
    }

    /// <summary>The texture drawn; a plain white texture by default. Override to supply one.</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color.Equals(value)) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the graphic takes ray casts (pointer hits).</summary>
    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Insets (left, bottom, right, top) of the ray-cast area; negative values grow it.</summary>
    public Vector4 raycastPadding
    {
        get => m_RaycastPadding;
        set => m_RaycastPadding = value;
    }

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool maskable
    {
        get => m_Maskable;
        set { if (m_Maskable != value) { m_Maskable = value; UIRenderSystem.MarkDirty(canvasRenderer); } }
    }

    /// <summary>Position in the last built draw order of its canvas (−1 when not drawn).</summary>
    public int depth => canvasRenderer.absoluteDepth;

    public RectTransform rectTransform
    {
        get
        {
            var rt = transform as RectTransform;
            if (rt != null) return rt!;
            return gameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>The nearest enabled canvas on this object or above it.</summary>
    public Canvas? canvas
    {
        get
        {
            if (_canvasEpoch != UIRenderSystem.HierarchyEpoch || (_canvas is not null && _canvas == null))
            {
                _canvas = Canvas.FindCanvas(transform);
                _canvasEpoch = UIRenderSystem.HierarchyEpoch;
            }
            return _canvas == null ? null : _canvas;
        }
    }

    /// <summary>The object's canvas renderer (added when missing).</summary>
    public CanvasRenderer canvasRenderer
    {
        get
        {
            if (_canvasRenderer == null)
            {
                _canvasRenderer = GetComponent<CanvasRenderer>();
                if (_canvasRenderer == null) _canvasRenderer = gameObject.AddComponent<CanvasRenderer>();
            }
            return _canvasRenderer!;
        }
    }

    // ---- dirtying ----

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        RaiseLayoutDirtied(rectTransform);
        Invoke(_onDirtyLayout);
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        m_VertsDirty = true;
        UIRenderSystem.QueueRebuild(this);
        Invoke(_onDirtyVertices);
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        m_MaterialDirty = true;
        UIRenderSystem.QueueRebuild(this);
        Invoke(_onDirtyMaterial);
    }

    private static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Debug.LogException(e); }
    }

    public void RegisterDirtyLayoutCallback(Action action) => _onDirtyLayout += action;
    public void UnregisterDirtyLayoutCallback(Action action) => _onDirtyLayout -= action;
    public void RegisterDirtyVerticesCallback(Action action) => _onDirtyVertices += action;
    public void UnregisterDirtyVerticesCallback(Action action) => _onDirtyVertices -= action;
    public void RegisterDirtyMaterialCallback(Action action) => _onDirtyMaterial += action;
    public void UnregisterDirtyMaterialCallback(Action action) => _onDirtyMaterial -= action;

    // ---- rebuilding ----

    /// <summary>Rebuilds what is dirty now (normally done before drawing).</summary>
    public void Rebuild()
    {
        if (IsDestroyed || !IsActive()) { m_VertsDirty = m_MaterialDirty = false; return; }
        if (m_VertsDirty)
        {
            m_VertsDirty = false;
            UpdateGeometry();
        }
        if (m_MaterialDirty)
        {
            m_MaterialDirty = false;
            UpdateMaterial();
        }
    }

    protected virtual void UpdateMaterial()
    {
        if (!IsActive()) return;
        canvasRenderer.SetMaterial(materialForRendering, mainTexture);
    }

    protected virtual void UpdateGeometry()
    {
        var vh = _vertexHelper ??= new VertexHelper();
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            vh.Clear();
        }
        var components = gameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IMeshModifier m || components[i].IsDestroyed) continue;
            if (m is Behaviour b && !b.isActiveAndEnabled) continue;
            try { m.ModifyMesh(vh); } catch (Exception e) { Debug.LogException(e); }
        }
        canvasRenderer.SetMesh(vh);
        vh.Clear();
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle the mesh is built in (the local rectangle).</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Sizes the rectangle to the graphic's natural size (when it has one).</summary>
    public virtual void SetNativeSize() { }

    // ---- ray casts ----

    /// <summary>
    /// Whether a pointer at screen point <paramref name="sp"/> may hit this graphic once it lies
    /// inside its rectangle: the ray-cast filters on the object and above (masks and rect masks up
    /// to the graphic's canvas, canvas groups up to the root or an ignoring group, the image alpha
    /// test) must all accept it, and a canvas renderer clip rectangle must contain it.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        if (canvasRenderer.hasRectClipping && !IsInsideRendererClip(sp, eventCamera)) return false;
        var ignoreGroups = false;
        var maskScope = true;
        var list = ListPool<Component>.Get();
        try
        {
            for (var t = transform; t != null; t = t!.parent)
            {
                t!.gameObject.GetComponents(list);
                var hasCanvas = false;
                foreach (var comp in list)
                {
                    if (comp is Canvas cv && cv.isActiveAndEnabled) hasCanvas = true;
                    if (comp is not ICanvasRaycastFilter filter) continue;
                    if (comp is Behaviour b && !b.isActiveAndEnabled) continue;
                    if (comp is CanvasGroup group)
                    {
                        if (ignoreGroups) continue;
                        if (group.ignoreParentGroups) ignoreGroups = true;
                        if (!filter.IsRaycastLocationValid(sp, eventCamera)) return false;
                        continue;
                    }
                    if (comp is Mask or RectMask2D)
                    {
                        if (!maskScope || !m_Maskable) continue;
                    }
                    if (!filter.IsRaycastLocationValid(sp, eventCamera)) return false;
                }
                if (hasCanvas) maskScope = false;
                list.Clear();
            }
            return true;
        }
        finally { ListPool<Component>.Release(list); }
    }

    /// <summary>Rectangle containment with <see cref="raycastPadding"/>, then <see cref="Raycast"/>:
    /// the full hit test a graphic ray caster runs for one graphic.</summary>
    public bool IsRaycastHit(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!m_RaycastTarget || !isActiveAndEnabled || canvasRenderer.cull) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, m_RaycastPadding)) return false;
        return Raycast(screenPoint, eventCamera);
    }

    private bool IsInsideRendererClip(Vector2 sp, Camera? cam)
    {
        var c = canvas;
        if (c == null) return true;
        var root = c!.rootCanvas;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(root.transform, sp, cam, out var local)) return false;
        return canvasRenderer.clipRect.Contains(local);
    }

    // ---- colour fades ----

    /// <summary>Fades the canvas renderer's tint to <paramref name="targetColor"/> over
    /// <paramref name="duration"/> seconds (0: at once).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        if (!useRGB && !useAlpha) return;
        var cr = canvasRenderer;
        var from = cr.GetColor();
        var to = targetColor;
        if (!useRGB) to = new Color(from.r, from.g, from.b, to.a);
        if (!useAlpha) to = new Color(to.r, to.g, to.b, from.a);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            Fade = null;
            cr.SetColor(to);
            return;
        }
        Fade = new ColorFade(from, to, duration, ignoreTimeScale);
        UIRenderSystem.StartFade(this);
    }

    /// <summary>Fades the canvas renderer's alpha.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    internal sealed class ColorFade
    {
        public ColorFade(Color from, Color to, float duration, bool unscaled) { From = from; To = to; Duration = duration; Unscaled = unscaled; }
        public readonly Color From, To;
        public readonly float Duration;
        public readonly bool Unscaled;
        public float Elapsed;
    }

    // ---- life cycle ----

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        Register();
        if (_canvasRenderer == null) _ = canvasRenderer;
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        Unregister();
        Fade = null;
        if (_canvasRenderer != null) _canvasRenderer!.Clear();
        UIRenderSystem.MarkDirty(this);
    }

    protected override void OnDestroy()
    {
        Unregister();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!IsActive()) return;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        _canvasEpoch = -1;
        if (!IsActive()) return;
        Register();
        SetAllDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        _canvasEpoch = -1;
        if (!IsActive()) return;
        Register();
    }

    private void Register()
    {
        _canvasEpoch = -1;
        var c = canvas;
        if (ReferenceEquals(c, _registeredCanvas)) return;
        Unregister();
        if (c != null)
        {
            GraphicRegistry.Register(c!, this);
            _registeredCanvas = c;
        }
    }

    private void Unregister()
    {
        if (_registeredCanvas is not null) GraphicRegistry.Unregister(_registeredCanvas, this);
        _registeredCanvas = null;
    }
}
