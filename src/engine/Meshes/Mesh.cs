namespace Vorn.Engine;

/// <summary>
/// Triangles over vertices with texture coordinates, colours and normals, for the few
/// world-space drawings (<see cref="MeshFilter"/> + <see cref="MeshRenderer"/>). Triangle
/// indices that point past the vertices are refused with an error.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Bounds _bounds;
    private int _version;

    public Mesh() { }

    public Mesh(string name) { this.name = name ?? string.Empty; }

    /// <summary>Rises with every change; renderers watch it.</summary>
    public int version => _version;

    public int vertexCount => _vertices.Length;

    public int subMeshCount => 1;

    /// <summary>Always true: meshes live in memory.</summary>
    public bool isReadable => true;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone(); Changed(); RecalculateBounds(); }
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value, 0);
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => _uv = Checked(value, "uv");
    }

    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set => _colors = Checked(value, "colors");
    }

    public Color32[] colors32
    {
        get => _colors.Select(c => (Color32)c).ToArray();
        set => _colors = Checked(value?.Select(c => (Color)c).ToArray(), "colors32");
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set => _normals = Checked(value, "normals");
    }

    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void SetVertices(List<Vector3> list) => vertices = list?.ToArray()!;

    public void SetUVs(int channel, List<Vector2> list)
    {
        if (channel != 0) { Debug.LogWarning("Only the first set of texture coordinates is kept"); return; }
        uv = list?.ToArray()!;
    }

    public void SetColors(List<Color> list) => colors = list?.ToArray()!;

    public void SetNormals(List<Vector3> list) => normals = list?.ToArray()!;

    public void SetTriangles(List<int> list, int submesh) => SetTriangles(list?.ToArray()!, submesh);

    /// <summary>Sets the triangle indices; refused (with an error) when their count is not a multiple of 3 or one points past the vertices.</summary>
    public void SetTriangles(int[] list, int submesh)
    {
        _ = submesh;
        list ??= Array.Empty<int>();
        if (list.Length % 3 != 0)
        {
            Debug.LogError("Failed setting triangles. The number of supplied triangle indices must be a multiple of 3.");
            return;
        }
        foreach (var i in list)
        {
            if (i < 0 || i >= _vertices.Length)
            {
                Debug.LogError("Failed setting triangles. Some indices are referencing out of bounds vertices.");
                return;
            }
        }
        _triangles = (int[])list.Clone();
        Changed();
    }

    public int[] GetTriangles(int submesh) => triangles;

    /// <summary>Removes every vertex, index and attribute.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _normals = Array.Empty<Vector3>();
        _bounds = default;
        Changed();
    }

    /// <summary>Normals as the normalised sum of the faces each vertex belongs to.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].sqrMagnitude > 0 ? n[i].normalized : Vector3.zero;
        _normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Kept for callers: meshes are always dynamic here.</summary>
    public void MarkDynamic() { }

    /// <summary>Kept for callers: there is nothing to upload until a renderer draws the mesh.</summary>
    public void UploadMeshData(bool markNoLongerReadable) { }

    internal Vector3[] VerticesNoCopy => _vertices;
    internal int[] TrianglesNoCopy => _triangles;
    internal Vector2[] UvNoCopy => _uv;
    internal Color[] ColorsNoCopy => _colors;

    private T[] Checked<T>(T[]? value, string what)
    {
        if (value == null || value.Length == 0) { Changed(); return Array.Empty<T>(); }
        if (value.Length != _vertices.Length)
        {
            Debug.LogError($"Mesh.{what} is out of bounds. The supplied array needs to be the same size as the Mesh.vertices array.");
            return what switch
            {
                "uv" => (T[])(object)_uv,
                "normals" => (T[])(object)_normals,
                _ => (T[])(object)_colors,
            };
        }
        Changed();
        return (T[])value.Clone();
    }

    private void Changed() => _version++;
}
