namespace Vorn.Engine;

/// <summary>
/// The UI mesh builder: vertices (with all <see cref="UIVertex"/> channels) and triangle
/// indices. A graphic fills it in its populate-mesh hook, mesh effects rewrite it, and the
/// result becomes the graphic's mesh.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    private static readonly Vector3 _defaultNormal = new(0f, 0f, -1f);
    private static readonly Vector4 _defaultTangent = new(1f, 0f, 0f, -1f);

    public VertexHelper() { }

    public int currentVertCount => _verts.Count;

    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void Dispose() => Clear();

    /// <summary>Reads vertex <paramref name="i"/> into <paramref name="vertex"/>; an index out of
    /// range logs an error and leaves the vertex unchanged.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_verts.Count) { Debug.LogError($"VertexHelper.PopulateUIVertex: index {i} out of range 0..{_verts.Count - 1}"); return; }
        vertex = _verts[i];
    }

    /// <summary>Overwrites vertex <paramref name="i"/>; an index out of range logs an error.</summary>
    public void SetUIVertex(UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_verts.Count) { Debug.LogError($"VertexHelper.SetUIVertex: index {i} out of range 0..{_verts.Count - 1}"); return; }
        _verts[i] = vertex;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent) =>
        _verts.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, uv2 = uv2, uv3 = uv3, normal = normal, tangent = tangent });

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        AddVert(position, color, uv0, uv1, Vector4.zero, Vector4.zero, normal, tangent);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        _verts.Add(new UIVertex { position = position, color = color, uv0 = uv0, normal = _defaultNormal, tangent = _defaultTangent });

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        _verts.Add(new UIVertex { position = position, color = color, uv0 = new Vector4(uv0.x, uv0.y, 0f, 0f), normal = _defaultNormal, tangent = _defaultTangent });

    public void AddVert(UIVertex v) => _verts.Add(v);

    /// <summary>Adds a triangle of existing vertices; an index out of range logs an error and adds nothing.</summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        var n = (uint)_verts.Count;
        if ((uint)idx0 >= n || (uint)idx1 >= n || (uint)idx2 >= n)
        {
            Debug.LogError($"VertexHelper.AddTriangle: ({idx0}, {idx1}, {idx2}) refers past the {n} vertices");
            return;
        }
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds an axis-aligned quad (bottom-left, top-left, top-right, bottom-right) as the
    /// triangles (0, 1, 2) and (2, 3, 0).</summary>
    internal void AddQuad(Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = _verts.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_verts, start + 4);
        var v = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts).Slice(start, 4);
        Set(ref v[0], posMin.x, posMin.y, color, uvMin.x, uvMin.y);
        Set(ref v[1], posMin.x, posMax.y, color, uvMin.x, uvMax.y);
        Set(ref v[2], posMax.x, posMax.y, color, uvMax.x, uvMax.y);
        Set(ref v[3], posMax.x, posMin.y, color, uvMax.x, uvMin.y);
        var i0 = _indices.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_indices, i0 + 6);
        var idx = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices).Slice(i0, 6);
        idx[0] = start; idx[1] = start + 1; idx[2] = start + 2;
        idx[3] = start + 2; idx[4] = start + 3; idx[5] = start;
    }

    private static void Set(ref UIVertex v, float x, float y, Color32 c, float u, float w)
    {
        v.position = new Vector3(x, y, 0f);
        v.normal = _defaultNormal;
        v.tangent = _defaultTangent;
        v.color = c;
        v.uv0 = new Vector4(u, w, 0f, 0f);
        v.uv1 = default;
        v.uv2 = default;
        v.uv3 = default;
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
        _verts.AddRange(verts);
        if (indices == null) return;
        for (var i = 0; i + 2 < indices.Count; i += 3) AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
    }

    /// <summary>Adds a triangle list: every three vertices form one triangle (a trailing one or
    /// two vertices are added as vertices without a triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts == null) return;
        var start = currentVertCount;
        _verts.AddRange(verts);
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
        foreach (var i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>Copies the mesh into a UI mesh (all vertex channels and the indices).</summary>
    public void FillMesh(UIMesh mesh)
    {
        if (mesh == null) return;
        mesh.Set(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices));
    }
}
