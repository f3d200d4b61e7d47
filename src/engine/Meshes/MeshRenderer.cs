namespace Vorn.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the renderer's material (its main texture, or white).</summary>
public sealed class MeshRenderer : Renderer
{
    protected internal override Texture? drawTexture => RendererTextures.MainOrWhite(this);

    public override Bounds bounds
    {
        get
        {
            var f = GetComponent<MeshFilter>();
            var mesh = f == null ? null : f.sharedMesh;
            if (mesh == null) return new Bounds(transform.position, Vector3.zero);
            var b = mesh.bounds;
            return new Bounds(transform.TransformPoint(b.center), Vector3.Scale(b.size, transform.lossyScale));
        }
    }

    protected internal override void PopulateWorldMesh(VertexHelper vh)
    {
        var f = GetComponent<MeshFilter>();
        var mesh = f == null ? null : f.sharedMesh;
        if (mesh == null) return;
        var verts = mesh.VerticesNoCopy;
        var tris = mesh.TrianglesNoCopy;
        if (verts.Length == 0 || tris.Length == 0) return;
        var uv = mesh.UvNoCopy;
        var colors = mesh.ColorsNoCopy;
        var m = transform.localToWorldMatrix;
        var start = vh.currentVertCount;
        for (int i = 0; i < verts.Length; i++)
        {
            Color32 c = colors.Length == verts.Length ? colors[i] : new Color32(255, 255, 255, 255);
            var t = uv.Length == verts.Length ? uv[i] : Vector2.zero;
            vh.AddVert(m.MultiplyPoint3x4(verts[i]), c, t);
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
            vh.AddTriangle(start + tris[i], start + tris[i + 1], start + tris[i + 2]);
    }
}
