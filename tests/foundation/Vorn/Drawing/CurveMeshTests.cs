/*
 * Checks the ribbon mesh that CurveMesh2DBuilder lays along a list of nodes. Vertices come in
 * pairs, one on either side of the curve, so indices 2 and 3 belong to the second point. The tests
 * cover counts, corner joints, the xz plane and degenerate input.
 */
using Vorn.Engine;

namespace Vorn.Tests.Drawing;

public class CurveMeshTests
{
    public CurveMeshTests() { EngineLoop.StartNew(); }

    [Fact]
    public void TwoNodesWithTheDefaults()
    {
        var mesh = new CurveMesh2DBuilder().BuildMesh(new[] { new Vector2(0, 0), new Vector2(1, 0) })!;
        Assert.Equal("CurveMesh", mesh.name);
        // 14 vertices are 7 pairs, which bound 6 quads of two triangles, hence 36 indices.
        Assert.Equal(14, mesh.vertexCount);
        Assert.Equal(36, mesh.triangles.Length);
        var v = mesh.vertices;
        Assert.Equal(new Vector3(0, 0.1f, 0), v[0]);
        Assert.Equal(new Vector3(0, -0.1f, 0), v[1]);
        var uv = mesh.uv;
        Assert.Equal(new Vector2(0, 1), uv[0]);
        Assert.Equal(new Vector2(1, 0), uv[^1]);
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, mesh.triangles.Take(6));
    }

    [Fact]
    public void RightAngleWithSmoothOneMitresAtTheCorners()
    {
        var b = new CurveMesh2DBuilder { smooth = 1, width = 1f };
        var mesh = b.BuildMesh(new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10) })!;
        var v = mesh.vertices;
        Assert.Equal(6, v.Length);
        var dist = (new Vector2(v[2].x, v[2].y) - new Vector2(10, 0)).magnitude;
        // The offset edges of the two legs meet at the corner's diagonal, so the vertex lies half
        // the width times the square root of 2 away, about 0.707.
        Assert.Equal(MathF.Sqrt(2) * 0.5f, dist, 3);
    }

    /// <summary>
    /// The offset edges of a straight run are parallel and have no single crossing point, so the
    /// joint takes the plain offset, 0.1 to the side.
    /// </summary>
    [Fact]
    public void CollinearNodesUseOffsetStartsAndXzPutsYInZ()
    {
        var b = new CurveMesh2DBuilder { smooth = 1, xz = true };
        var mesh = b.BuildMesh(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) })!;
        var v = mesh.vertices;
        Assert.All(v, p => Assert.Equal(0f, p.y));
        Assert.Equal(new Vector3(1, 0, 0.1f), v[2]);
    }

    /// <summary>
    /// One node makes no segment, so the result is null. Coinciding nodes have a total length of
    /// zero, yet u must stay a plain 0 up to the closing pair, and the last vertex gets 1.
    /// </summary>
    [Fact]
    public void DegenerateInput()
    {
        var b = new CurveMesh2DBuilder { smooth = 0 };
        Assert.Null(b.BuildMesh(new[] { new Vector2(1, 1) }));
        var mesh = b.BuildMesh(new[] { new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1) })!;
        Assert.All(mesh.uv.Take(mesh.uv.Length - 2), uv => Assert.Equal(0f, uv.x));
        Assert.Equal(1f, mesh.uv[^1].x);
    }
}
