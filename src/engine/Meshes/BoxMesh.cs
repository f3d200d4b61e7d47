namespace Vorn.Engine;

/// <summary>
/// Box meshes for scenes built in code: 24 vertices (four a face, texture coordinates 0 to 1 on each
/// face) and 12 triangles, centred on the origin. Every face is wound clockwise as seen from outside,
/// which is what the depth-tested drawing keeps as a front face.
/// </summary>
public static class BoxMesh
{
    // Outward normal and the face's up direction; right = up × (−normal), so that bottom-left,
    // top-left, top-right runs clockwise for a viewer outside.
    private static readonly (Vector3 Normal, Vector3 Up)[] _faces =
    {
        (Vector3.right, Vector3.up), (Vector3.left, Vector3.up),
        (Vector3.forward, Vector3.up), (Vector3.back, Vector3.up),
        (Vector3.up, Vector3.forward), (Vector3.down, Vector3.back),
    };

    /// <summary>A box of <paramref name="size"/> whose vertices all have <paramref name="color"/>.</summary>
    public static Mesh Create(Vector3 size, Color color, string name = "Box")
    {
        var half = size * 0.5f;
        var vertices = new Vector3[24];
        var uv = new Vector2[24];
        var normals = new Vector3[24];
        var colors = new Color[24];
        var triangles = new int[36];
        for (int f = 0; f < _faces.Length; f++)
        {
            var (n, up) = _faces[f];
            var right = Vector3.Cross(up, -n);
            int v = f * 4;
            vertices[v] = Vector3.Scale(n - right - up, half);
            vertices[v + 1] = Vector3.Scale(n - right + up, half);
            vertices[v + 2] = Vector3.Scale(n + right + up, half);
            vertices[v + 3] = Vector3.Scale(n + right - up, half);
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(0, 1);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(1, 0);
            for (int k = 0; k < 4; k++) { normals[v + k] = n; colors[v + k] = color; }
            int t = f * 6;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v;
        }
        var mesh = new Mesh(name) { vertices = vertices };
        mesh.triangles = triangles;
        mesh.uv = uv;
        mesh.normals = normals;
        mesh.colors = colors;
        return mesh;
    }
}
