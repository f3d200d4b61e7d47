namespace Vorn.Engine;

/// <summary>
/// What the draw list takes from one UI graphic: its mesh (local space), material, texture,
/// tint colour and alpha, culling and rectangular clipping. Every change marks the canvas that
/// draws it for a rebuild of its batches.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private readonly UIMesh _mesh = new();
    private Material? _material;
    private Texture? _texture;
    private Color _color = new(1f, 1f, 1f, 1f);
    private float _alpha = 1f;
    private bool _cull;
    private bool _hasRectClipping;
    private Rect _clipRect;
    private bool _cullTransparentMesh;
    private Canvas? _canvas;
    private int _canvasEpoch = -1;

    /// <summary>The mesh in the graphic's local space.</summary>
    public UIMesh mesh => _mesh;

    /// <summary>Tint multiplied into every vertex colour.</summary>
    public Color GetColor() => _color;

    public void SetColor(Color color)
    {
        if (_color == color && _color.Equals(color)) return;
        _color = color;
        Changed();
    }

    public float GetAlpha() => _alpha;

    public void SetAlpha(float alpha)
    {
        if (_alpha.Equals(alpha)) return;
        _alpha = alpha;
        Changed();
    }

    /// <summary>A culled renderer draws nothing.</summary>
    public bool cull
    {
        get => _cull;
        set { if (_cull != value) { _cull = value; Changed(); } }
    }

    /// <summary>Skip the mesh while its final alpha is 0.</summary>
    public bool cullTransparentMesh
    {
        get => _cullTransparentMesh;
        set { if (_cullTransparentMesh != value) { _cullTransparentMesh = value; Changed(); } }
    }

    public int materialCount => _material == null ? 0 : 1;

    /// <summary>Position in the last built draw order of its canvas (−1 when not drawn).</summary>
    public int absoluteDepth { get; internal set; } = -1;

    public void SetMaterial(Material? material, Texture? texture)
    {
        _material = material;
        _texture = texture;
        Changed();
    }

    public Material? GetMaterial() => _material == null ? null : _material;

    public Material? GetMaterial(int index) => index == 0 ? GetMaterial() : null;

    public void SetTexture(Texture? texture)
    {
        _texture = texture;
        Changed();
    }

    public Texture? GetTexture() => _texture == null ? null : _texture;

    /// <summary>Replaces the mesh with the builder's contents.</summary>
    public void SetMesh(VertexHelper vh)
    {
        vh.FillMesh(_mesh);
        Changed();
    }

    /// <summary>Drops mesh, material and texture: nothing is drawn until set again.</summary>
    public void Clear()
    {
        _mesh.Clear();
        _material = null;
        _texture = null;
        Changed();
    }

    public bool hasRectClipping => _hasRectClipping;

    /// <summary>The clip rectangle in the local space of this renderer's root canvas.</summary>
    public Rect clipRect => _clipRect;

    /// <summary>Draws only what lies inside <paramref name="rect"/>, given in the local space of
    /// this renderer's root canvas.</summary>
    public void EnableRectClipping(Rect rect)
    {
        if (_hasRectClipping && _clipRect.Equals(rect)) return;
        _hasRectClipping = true;
        _clipRect = rect;
        Changed();
    }

    public void DisableRectClipping()
    {
        if (!_hasRectClipping) return;
        _hasRectClipping = false;
        Changed();
    }

    /// <summary>Final alpha: own alpha times the canvas groups above.</summary>
    public float GetInheritedAlpha() => _alpha * CanvasGroup.GetAlpha(transform);

    private void Changed() => UIRenderSystem.MarkDirty(this);

    /// <summary>The nearest enabled canvas, cached until the canvas structure changes.</summary>
    internal Canvas? CachedCanvas()
    {
        if (_canvasEpoch != UIRenderSystem.HierarchyEpoch || (_canvas is not null && _canvas == null))
        {
            _canvas = Canvas.FindCanvas(transform);
            _canvasEpoch = UIRenderSystem.HierarchyEpoch;
        }
        return _canvas == null ? null : _canvas;
    }
}
