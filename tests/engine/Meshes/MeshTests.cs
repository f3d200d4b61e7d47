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
        mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        mesh.RecalculateNormals();
        Assert.All(mesh.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
        mesh.triangles = new[] { 0, 1, 9 };
        Assert.Equal(6, mesh.triangles.Length);
        mesh.uv = new Vector2[3];
        Assert.Empty(mesh.uv);
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void MeshRendererEmitsWorldVerticesAndTriangles()
    {
        var go = new GameObject("m");
        go.transform.position = new Vector3(10, 0, 0);
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right } };
        mesh.triangles = new[] { 0, 1, 2 };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var vh = new VertexHelper();
        r.PopulateWorldMesh(vh);
        Assert.Equal(3, vh.currentVertCount);
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 2);
        Assert.Equal(new Vector3(11, 0, 0), v.position);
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
        Assert.Equal(6, vh.currentVertCount);
        Assert.Equal(12, vh.currentIndexCount);
        var first = new UIVertex();
        vh.PopulateUIVertex(ref first, 0);
        Assert.Equal(1f, first.position.y, 4);
        Assert.Equal(new Color32(255, 0, 0, 255), first.color);
        var last = new UIVertex();
        vh.PopulateUIVertex(ref last, 4);
        Assert.Equal(0f, last.position.y, 4);
        line.SetPosition(5, Vector3.zero);
        Assert.Single(Errors);
    }
}
