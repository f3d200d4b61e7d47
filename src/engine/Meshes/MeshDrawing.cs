namespace Vorn.Engine;

/// <summary>World-space bounds and triangles of a mesh under a transform, shared by the renderers that draw a whole mesh.</summary>
internal static class MeshDrawing
{
    /// <summary>The mesh's bounds placed by <paramref name="t"/>; a point at its position without a mesh.</summary>
    public static Bounds BoundsOf(Transform t, Mesh? mesh)
    {
        if (mesh == null) return new Bounds(t.position, Vector3.zero);
        var b = mesh.bounds;
        return new Bounds(t.TransformPoint(b.center), Vector3.Scale(b.size, t.lossyScale));
    }

    /// <summary>Adds the mesh's triangles in world space (vertex colours, else white; uv0, else zero).</summary>
    public static void Populate(VertexHelper vh, Transform t, Mesh? mesh)
    {
        if (mesh == null) return;
        var verts = mesh.VerticesNoCopy;
        var tris = mesh.TrianglesNoCopy;
        if (verts.Length == 0 || tris.Length == 0) return;
        var uv = mesh.UvNoCopy;
        var colors = mesh.ColorsNoCopy;
        var m = t.localToWorldMatrix;
        var start = vh.currentVertCount;
        for (int i = 0; i < verts.Length; i++)
        {
            Color32 c = colors.Length == verts.Length ? colors[i] : new Color32(255, 255, 255, 255);
            var uv0 = uv.Length == verts.Length ? uv[i] : Vector2.zero;
            vh.AddVert(m.MultiplyPoint3x4(verts[i]), c, uv0);
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
            vh.AddTriangle(start + tris[i], start + tris[i + 1], start + tris[i + 2]);
    }
}
