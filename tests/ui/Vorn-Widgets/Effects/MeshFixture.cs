/*
 * Builds a one-quad mesh for the effect tests and reads a mesh back as a flat triangle list. Two
 * triangles over four shared corners come out of Stream as six vertices, in the corner order 0, 1,
 * 2, 2, 3, 0, so tests can index copies in blocks of six.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Effects;

internal static class MeshFixture
{
    /// <summary>A quad (x0, y0)–(x1, y1) with uv 0–1 as two triangles, white.</summary>
    public static VertexHelper Quad(float x0, float y0, float x1, float y1, Color32? color = null)
    {
        var vh = new VertexHelper();
        var c = color ?? new Color32(255, 255, 255, 255);
        vh.AddVert(new Vector3(x0, y0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(x0, y1), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(x1, y1), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(x1, y0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        return vh;
    }

    public static List<UIVertex> Stream(VertexHelper vh)
    {
        var list = new List<UIVertex>();
        vh.GetUIVertexStream(list);
        return list;
    }
}
