/*
 * Checks that VertexHelper keeps shared vertices and indices apart and converts both ways between
 * them and flat triangle streams. The tests fill a helper, read it back through streams, counts or
 * single vertices, and confirm that bad indices are logged and change nothing.
 */
namespace Vorn.Engine.Tests.UI;

public class VertexHelperTests
{
    private static UIVertex V(float x, float y)
    {
        var v = UIVertex.simpleVert;
        v.position = new Vector3(x, y, 0);
        return v;
    }

    [Fact]
    public void QuadStreamIsQ0Q1Q2Q2Q3Q0()
    {
        var vh = new VertexHelper();
        vh.AddUIVertexQuad(new[] { V(0, 0), V(0, 1), V(1, 1), V(1, 0) });
        var stream = new List<UIVertex>();
        // The stream holds one vertex per index, so four corners expand to six entries, with
        // corners 0 and 2 repeated.
        vh.GetUIVertexStream(stream);
        var xs = stream.Select(v => (v.position.x, v.position.y)).ToArray();
        Assert.Equal(new[] { (0f, 0f), (0f, 1f), (1f, 1f), (1f, 1f), (1f, 0f), (0f, 0f) }, xs);
    }

    [Fact]
    public void TriangleStreamRoundTripAndVertexEdits()
    {
        var vh = new VertexHelper();
        // Three vertices form a triangle; the fourth is stored but gets no index.
        var list = new List<UIVertex> { V(0, 0), V(1, 0), V(1, 1), V(5, 5) };
        vh.AddUIVertexTriangleStream(list);
        Assert.Equal(4, vh.currentVertCount);
        Assert.Equal(3, vh.currentIndexCount);

        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 1);
        v.color = new Color32(1, 2, 3, 4);
        v.uv3 = new Vector4(9, 8, 7, 6);
        vh.SetUIVertex(v, 1);
        var back = new UIVertex();
        vh.PopulateUIVertex(ref back, 1);
        Assert.Equal(new Color32(1, 2, 3, 4), back.color);
        Assert.Equal(new Vector4(9, 8, 7, 6), back.uv3);

        using var log = new LogCapture();
        // Valid indices are 0 to 3, so 9 here and 4 below each log one error.
        vh.AddTriangle(0, 1, 9);
        vh.SetUIVertex(v, 4);
        Assert.Equal(3, vh.currentIndexCount);
        Assert.Equal(2, log.Count(LogType.Error, "VertexHelper"));

        vh.Clear();
        Assert.Equal(0, vh.currentVertCount);
        Assert.Equal(0, vh.currentIndexCount);
    }
}
