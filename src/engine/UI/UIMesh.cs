namespace Vorn.Engine;

/// <summary>
/// The finished mesh of one UI graphic in its own local space: vertices and triangle indices.
/// Arrays are reused between rebuilds; only the first <see cref="vertexCount"/> and
/// <see cref="indexCount"/> entries are valid.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] _vertices = Array.Empty<UIVertex>();
    private int[] _indices = Array.Empty<int>();

    public int vertexCount { get; private set; }

    public int indexCount { get; private set; }

    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    internal void Set(List<Vector3> pos, List<Color32> col, List<Vector4> uv0, List<Vector4> uv1, List<Vector4> uv2, List<Vector4> uv3,
        List<Vector3> normals, List<Vector4> tangents, List<int> indices)
    {
        var n = pos.Count;
        if (_vertices.Length < n) _vertices = new UIVertex[Math.Max(n, _vertices.Length * 2)];
        for (var i = 0; i < n; i++)
        {
            ref var v = ref _vertices[i];
            v.position = pos[i];
            v.color = col[i];
            v.uv0 = uv0[i];
            v.uv1 = uv1[i];
            v.uv2 = uv2[i];
            v.uv3 = uv3[i];
            v.normal = normals[i];
            v.tangent = tangents[i];
        }
        vertexCount = n;
        var m = indices.Count;
        if (_indices.Length < m) _indices = new int[Math.Max(m, _indices.Length * 2)];
        indices.CopyTo(_indices);
        indexCount = m;
    }
}
