/*
 * Covers mesh data checks and the world-space geometry that the mesh, skinned and line renderers
 * write into a VertexHelper. Bad mesh data or a bad line index must be reported through the
 * inherited Errors list while the old data stays in place, so those tests count errors instead of
 * expecting exceptions. The renderer tests run once for each mesh renderer kind, with WithMesh
 * hiding how each one receives its mesh.
 */
namespace Vorn.Engine.Tests.Meshes;

public class MeshTests : EngineTest
{
    [Fact]
    public void NormalsBoundsAndBadIndices()
    {
        var mesh = new Mesh("quad")
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) },
        };
        // The first triangle has edges (0,1,0) and (1,1,0), whose cross product is (0,0,-1), so
        // the quad faces negative z.
        mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        mesh.RecalculateNormals();
        Assert.All(mesh.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
        // Index 9 points past the four vertices, so the assignment is refused and the six earlier
        // indices remain.
        mesh.triangles = new[] { 0, 1, 9 };
        Assert.Equal(6, mesh.triangles.Length);
        // Three coordinates do not match four vertices, so uv stays empty and a second error is
        // logged.
        mesh.uv = new Vector2[3];
        Assert.Empty(mesh.uv);
        Assert.Equal(2, Errors.Count);
    }

    public static TheoryData<string> MeshRenderers => new() { nameof(MeshRenderer), nameof(SkinnedMeshRenderer) };

    /// <summary>
    /// A MeshRenderer reads its mesh from the MeshFilter on the same object, while the skinned one
    /// holds the mesh itself.
    /// </summary>
    private static Renderer WithMesh(GameObject go, string kind, Mesh mesh)
    {
        if (kind == nameof(MeshRenderer))
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            return go.AddComponent<MeshRenderer>();
        }
        var skinned = go.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = mesh;
        return skinned;
    }

    [Theory]
    [MemberData(nameof(MeshRenderers))]
    public void MeshRenderersEmitWorldVerticesBoundsAndAnOpaqueBatchForAnOpaqueQueue(string kind)
    {
        var go = new GameObject("m");
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 2, 2);
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right } };
        mesh.triangles = new[] { 0, 1, 2 };
        var r = WithMesh(go, kind, mesh);
        var vh = new VertexHelper();
        r.PopulateWorldMesh(vh);
        Assert.Equal(3, vh.currentVertCount);
        var v = new UIVertex();
        // Vertex 2 is (1,0,0); scaled by 2 and moved by 10 it lands at x = 12. The bounds follow
        // the same transform, from (10,0,0) to (12,2,0).
        vh.PopulateUIVertex(ref v, 2);
        Assert.Equal(new Vector3(12, 0, 0), v.position);
        Assert.Equal(new Vector3(11, 1, 0), r.bounds.center);
        Assert.Equal(new Vector3(2, 2, 0), r.bounds.size);

        // Drawn by a camera that sees it, before the transparent batches at the unit-model queue.
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(10, 0, -10);
        r.sharedMaterial = new Material(Shader.Find("Model/Unit"));
        // Adds one transparent batch, so the list holds two batches of which one is opaque, and
        // the mesh has to come first.
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPositions(new[] { Vector3.zero, Vector3.one });
        var list = DrawList.Build().cameras.Single();
        Assert.Equal((2, 1), (list.batches.Count, list.opaqueBatchCount));
        Assert.Same(r, list.batches[0].sources.Single());
        Assert.Equal(2000, r.sharedMaterial!.renderQueue);
    }

    [Theory]
    [MemberData(nameof(MeshRenderers))]
    public void WithoutAMeshNothingIsDrawn(string kind)
    {
        var go = new GameObject("m");
        go.transform.position = new Vector3(3, 0, 0);
        // The null is deliberate: a renderer without a mesh must emit no vertices, and its bounds
        // shrink to a zero-size box at the object's position.
        var r = WithMesh(go, kind, null!);
        var vh = new VertexHelper();
        r.PopulateWorldMesh(vh);
        Assert.Equal(0, vh.currentVertCount);
        Assert.Equal(new Bounds(new Vector3(3, 0, 0), Vector3.zero), r.bounds);
    }

    [Fact]
    public void LineRendererBuildsAStripWithWidthAndColourGradient()
    {
        var go = new GameObject("l");
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) });
        line.startWidth = 2f;
        line.endWidth = 0f;
        line.startColor = Color.red;
        line.endColor = Color.blue;
        var vh = new VertexHelper();
        line.PopulateWorldMesh(vh);
        // Three points give two vertices each, and two segments give two triangles each, hence 6
        // vertices and 12 indices.
        Assert.Equal(6, vh.currentVertCount);
        Assert.Equal(12, vh.currentIndexCount);
        var first = new UIVertex();
        vh.PopulateUIVertex(ref first, 0);
        // Half of the start width 2 puts the first vertex 1 above the line.
        Assert.Equal(1f, first.position.y, 4);
        Assert.Equal(new Color32(255, 0, 0, 255), first.color);
        var last = new UIVertex();
        // Vertex 4 opens the pair of the third point, where the width has run down to 0.
        vh.PopulateUIVertex(ref last, 4);
        Assert.Equal(0f, last.position.y, 4);
        // Position 5 lies beyond the count of 3 and is logged as an error, not thrown.
        line.SetPosition(5, Vector3.zero);
        Assert.Single(Errors);
    }
}
