namespace Vorn.Engine;

/// <summary>
/// The finished mesh of one UI graphic in its own local space: compact vertices (position,
/// colour, uv0), triangle indices and, only when the mesh uses them, the full vertices with the
/// extra channels (uv1 to uv3, normal, tangent). Arrays are reused between rebuilds.
/// </summary>
public sealed class UIMesh
{
    private DrawVertex[] _vertices = Array.Empty<DrawVertex>();
    private UIVertex[] _full = Array.Empty<UIVertex>();
    private int[] _indices = Array.Empty<int>();

    public int vertexCount { get; private set; }

    public int indexCount { get; private set; }

    /// <summary>True when some vertex carries a non-zero uv1, uv2 or uv3.</summary>
    public bool hasExtraChannels { get; private set; }

    public ReadOnlySpan<DrawVertex> vertices => _vertices.AsSpan(0, vertexCount);

    /// <summary>All channels of every vertex; empty unless <see cref="hasExtraChannels"/>.</summary>
    public ReadOnlySpan<UIVertex> fullVertices => hasExtraChannels ? _full.AsSpan(0, vertexCount) : ReadOnlySpan<UIVertex>.Empty;

    public ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        hasExtraChannels = false;
    }

    internal void Set(ReadOnlySpan<UIVertex> verts, ReadOnlySpan<int> indices)
    {
        var n = verts.Length;
        if (_vertices.Length < n) _vertices = new DrawVertex[Math.Max(n, _vertices.Length * 2)];
        var extra = false;
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref verts[i];
            ref var d = ref _vertices[i];
            d.position = v.position;
            d.color = v.color;
            d.uv0 = new Vector2(v.uv0.x, v.uv0.y);
            if (!extra && (!IsZero(v.uv1) || !IsZero(v.uv2) || !IsZero(v.uv3))) extra = true;
        }
        if (extra)
        {
            if (_full.Length < n) _full = new UIVertex[Math.Max(n, _full.Length * 2)];
            verts.CopyTo(_full);
        }
        hasExtraChannels = extra;
        vertexCount = n;
        var m = indices.Length;
        if (_indices.Length < m) _indices = new int[Math.Max(m, _indices.Length * 2)];
        indices.CopyTo(_indices);
        indexCount = m;
    }

    private static bool IsZero(Vector4 v) => v.x == 0f && v.y == 0f && v.z == 0f && v.w == 0f;
}
