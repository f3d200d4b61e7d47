namespace Vorn.Engine;

/// <summary>
/// One draw call of the draw list: indexed triangles in world space (screen pixels for overlay
/// canvases) with one texture, one material (plus an optional property block), an optional clip
/// rectangle and a stencil mode. Texture coordinates 1 to 3 are carried only for canvases whose
/// additional shader channels ask for them. Consecutive graphics that share all of these are merged into one
/// batch. Arrays are reused between frames: only the first <see cref="vertexCount"/> and
/// <see cref="indexCount"/> entries are valid, and only until the next build.
/// </summary>
public sealed class DrawBatch
{
    internal DrawVertex[] _vertices = new DrawVertex[16];
    internal Vector4[] _uv1 = Array.Empty<Vector4>();
    internal Vector4[] _uv2 = Array.Empty<Vector4>();
    internal Vector4[] _uv3 = Array.Empty<Vector4>();
    internal int[] _indices = new int[24];
    internal readonly List<Component> _sources = new();

    /// <summary>The texture to bind (the material's main texture is not consulted).</summary>
    public Texture? texture { get; internal set; }

    /// <summary>The material (shader, values and keywords) to draw with.</summary>
    public Material material { get; internal set; } = null!;

    /// <summary>Per-renderer overrides over <see cref="material"/>, or null.</summary>
    public MaterialPropertyBlock? properties { get; internal set; }

    public ReadOnlySpan<DrawVertex> vertices => _vertices.AsSpan(0, vertexCount);

    /// <summary>True when the batch carries uv1 to uv3 (its canvas asks for those channels).</summary>
    public bool hasExtraChannels { get; internal set; }

    /// <summary>Texture coordinates 1 to 3 per vertex; empty unless <see cref="hasExtraChannels"/>.</summary>
    public ReadOnlySpan<Vector4> uv1 => hasExtraChannels ? _uv1.AsSpan(0, vertexCount) : ReadOnlySpan<Vector4>.Empty;

    public ReadOnlySpan<Vector4> uv2 => hasExtraChannels ? _uv2.AsSpan(0, vertexCount) : ReadOnlySpan<Vector4>.Empty;

    public ReadOnlySpan<Vector4> uv3 => hasExtraChannels ? _uv3.AsSpan(0, vertexCount) : ReadOnlySpan<Vector4>.Empty;

    /// <summary>Triangle list indices into <see cref="vertices"/>.</summary>
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);

    public int vertexCount { get; internal set; }

    public int indexCount { get; internal set; }

    /// <summary>When true, only what lies inside <see cref="clipRect"/> is drawn.</summary>
    public bool hasClipRect { get; internal set; }

    /// <summary>Clip rectangle on the world XY plane (screen pixels for overlay canvases);
    /// meaningful when <see cref="hasClipRect"/>.</summary>
    public Rect clipRect { get; internal set; }

    public StencilMode stencilMode { get; internal set; }

    /// <summary>Stencil reference: the number of stencil masks enclosing the batch.</summary>
    public int stencilRef { get; internal set; }

    /// <summary>The mask whose shape this batch pushes or pops, or the innermost mask tested.</summary>
    public Mask? mask { get; internal set; }

    /// <summary>False for mask shapes that must not be seen.</summary>
    public bool colorWrite { get; internal set; } = true;

    /// <summary>The canvas (drawing unit) the batch belongs to; null for sprite renderers.</summary>
    public Canvas? canvas { get; internal set; }

    public int sortingLayerID { get; internal set; }

    public int sortingOrder { get; internal set; }

    /// <summary>The graphics (or the renderer) whose geometry is in the batch, in draw order.</summary>
    public IReadOnlyList<Component> sources => _sources;

    internal void Reset()
    {
        texture = null;
        material = null!;
        properties = null;
        vertexCount = 0;
        indexCount = 0;
        hasClipRect = false;
        clipRect = default;
        stencilMode = StencilMode.None;
        stencilRef = 0;
        mask = null;
        colorWrite = true;
        canvas = null;
        hasExtraChannels = false;
        _sources.Clear();
    }

    internal void EnsureCapacity(int extraVertices, int extraIndices)
    {
        var nv = vertexCount + extraVertices;
        if (_vertices.Length < nv) Array.Resize(ref _vertices, Math.Max(nv, _vertices.Length * 2));
        if (hasExtraChannels && _uv1.Length < nv)
        {
            var size = Math.Max(nv, _vertices.Length);
            Array.Resize(ref _uv1, size);
            Array.Resize(ref _uv2, size);
            Array.Resize(ref _uv3, size);
        }
        var ni = indexCount + extraIndices;
        if (_indices.Length < ni) Array.Resize(ref _indices, Math.Max(ni, _indices.Length * 2));
    }

    public override string ToString() =>
        $"DrawBatch({(texture == null ? "-" : texture!.name)}, {(material == null ? "-" : material.name)}, {vertexCount} verts, {stencilMode}:{stencilRef}{(hasClipRect ? ", clip " + clipRect : "")})";
}
