namespace Vorn.Engine;

/// <summary>
/// The UI mesh builder: vertices (with all <see cref="UIVertex"/> channels) and triangle
/// indices. A graphic fills it in its populate-mesh hook, mesh effects rewrite it, and the
/// result becomes the graphic's mesh.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector4> _uv0 = new();
    private readonly List<Vector4> _uv1 = new();
    private readonly List<Vector4> _uv2 = new();
    private readonly List<Vector4> _uv3 = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();
    private readonly List<int> _indices = new();

    private static readonly Vector3 DefaultNormal = new(0f, 0f, -1f);
    private static readonly Vector4 DefaultTangent = new(1f, 0f, 0f, -1f);

    public VertexHelper() { }

    public int currentVertCount => _positions.Count;

    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        _uv0.Clear();
        _uv1.Clear();
        _uv2.Clear();
        _uv3.Clear();
        _normals.Clear();
        _tangents.Clear();
        _indices.Clear();
    }

    public void Dispose() => Clear();

    /// <summary>Reads vertex <paramref name="i"/> into <paramref name="vertex"/>; an index out of
    /// range logs an error and leaves the vertex unchanged.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_positions.Count) { Debug.LogError($"VertexHelper.PopulateUIVertex: index {i} out of range 0..{_positions.Count - 1}"); return; }
        vertex.position = _positions[i];
        vertex.color = _colors[i];
        vertex.uv0 = _uv0[i];
        vertex.uv1 = _uv1[i];
        vertex.uv2 = _uv2[i];
        vertex.uv3 = _uv3[i];
        vertex.normal = _normals[i];
        vertex.tangent = _tangents[i];
    }

    /// <summary>Overwrites vertex <paramref name="i"/>; an index out of range logs an error.</summary>
    public void SetUIVertex(UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_positions.Count) { Debug.LogError($"VertexHelper.SetUIVertex: index {i} out of range 0..{_positions.Count - 1}"); return; }
        _positions[i] = vertex.position;
        _colors[i] = vertex.color;
        _uv0[i] = vertex.uv0;
        _uv1[i] = vertex.uv1;
        _uv2[i] = vertex.uv2;
        _uv3[i] = vertex.uv3;
        _normals[i] = vertex.normal;
        _tangents[i] = vertex.tangent;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        _positions.Add(position);
        _colors.Add(color);
        _uv0.Add(uv0);
        _uv1.Add(uv1);
        _uv2.Add(uv2);
        _uv3.Add(uv3);
        _normals.Add(normal);
        _tangents.Add(tangent);
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        AddVert(position, color, uv0, uv1, Vector4.zero, Vector4.zero, normal, tangent);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.zero, Vector4.zero, Vector4.zero, DefaultNormal, DefaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        AddVert(position, color, new Vector4(uv0.x, uv0.y, 0f, 0f));

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0, v.uv1, v.uv2, v.uv3, v.normal, v.tangent);

    /// <summary>Adds a triangle of existing vertices; an index out of range logs an error and adds nothing.</summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        var n = (uint)_positions.Count;
        if ((uint)idx0 >= n || (uint)idx1 >= n || (uint)idx2 >= n)
        {
            Debug.LogError($"VertexHelper.AddTriangle: ({idx0}, {idx1}, {idx2}) refers past the {n} vertices");
            return;
        }
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds four vertices as the triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        if (verts == null || verts.Length < 4) { Debug.LogError("VertexHelper.AddUIVertexQuad: four vertices are needed"); return; }
        var start = currentVertCount;
        for (var i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices and indices (relative to the first added vertex).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        if (verts == null) return;
        var start = currentVertCount;
        foreach (var v in verts) AddVert(v);
        if (indices == null) return;
        for (var i = 0; i + 2 < indices.Count; i += 3) AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
    }

    /// <summary>Adds a triangle list: every three vertices form one triangle (a trailing one or
    /// two vertices are added as vertices without a triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts == null) return;
        var start = currentVertCount;
        foreach (var v in verts) AddVert(v);
        for (var i = 0; i + 2 < verts.Count; i += 3)
        {
            _indices.Add(start + i);
            _indices.Add(start + i + 1);
            _indices.Add(start + i + 2);
        }
    }

    /// <summary>Writes the mesh as a triangle list (three vertices per triangle, in index order:
    /// a quad gives q0 q1 q2 q2 q3 q0) into <paramref name="stream"/>, replacing its contents.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        if (stream == null) return;
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        foreach (var i in _indices)
        {
            stream.Add(new UIVertex
            {
                position = _positions[i], color = _colors[i], uv0 = _uv0[i], uv1 = _uv1[i], uv2 = _uv2[i], uv3 = _uv3[i],
                normal = _normals[i], tangent = _tangents[i],
            });
        }
    }

    /// <summary>Copies the mesh into a UI mesh (positions, colours, uv channels, indices).</summary>
    public void FillMesh(UIMesh mesh)
    {
        if (mesh == null) return;
        mesh.Set(_positions, _colors, _uv0, _uv1, _uv2, _uv3, _normals, _tangents, _indices);
    }
}
