/*
 * Builds a ribbon mesh in stages, each fed by the one before: the nodes become a denser curve, the
 * curve's segments are shifted to both sides and rejoined into two edges, and the edges are woven
 * into triangles. Vertices and uvs are computed separately but must agree in count and order, two
 * entries per curve point, left before right. The triangle indices rest on the same pairing. The
 * public fields are read during BuildMesh, so they have to be set before the call.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Turns a polyline of 2D nodes into a smooth ribbon mesh of constant width: the nodes are
/// smoothed with a uniform Catmull-Rom spline, the line is offset to both sides with mitred joins,
/// and the edges are stitched into triangles with u running along the curve (v 1 on the left
/// edge, 0 on the right). The mesh lies in the x-y plane, or in x-z with <see cref="xz"/>.
/// </summary>
[Vorn.Lua.LuaExpose]
public sealed class CurveMesh2DBuilder
{
    /// <summary>Two points of a line.</summary>
    public struct CurveSegment2D
    {
        public Vector2 point1;
        public Vector2 point2;

        public CurveSegment2D(Vector2 point1, Vector2 point2)
        {
            this.point1 = point1;
            this.point2 = point2;
        }

        public Vector2 SegmentVector => point2 - point1;
    }

    /// <summary>False: vertices (x, y, 0); true: (x, 0, y).</summary>
    public bool xz;

    /// <summary>Spline steps per node interval; values below 1 are taken as 1.</summary>
    public int smooth = 6;

    /// <summary>Full width of the ribbon.</summary>
    public float width = 0.2f;

    /// <summary>The u coordinate at the end of the curve.</summary>
    public float uvTiling = 1f;

    public Mesh? BuildMesh(Vector2[] nodeArr) => nodeArr == null ? null : BuildMesh(new List<Vector2>(nodeArr));

    /// <summary>The ribbon mesh "CurveMesh" of the nodes, or none for fewer than two nodes.</summary>
    public Mesh? BuildMesh(List<Vector2> nodeList)
    {
        if (nodeList == null || nodeList.Count < 2) return null;
        // Each interval adds smooth points to the first one: 3 nodes at smooth 6 give 2 * 6 + 1 =
        // 13 points, hence 26 vertices and 12 quads.
        var points = CalculateCurve(nodeList, Math.Max(1, smooth), false);
        var vertices2D = GetVertices(points, width * 0.5f);
        var uvs = GetVerticesUV(points);
        var vertices = vertices2D.Select(v => xz ? new Vector3(v.x, 0f, v.y) : new Vector3(v.x, v.y, 0f)).ToArray();
        var triangles = new List<int>();
        if (vertices.Length > 2)
        {
            for (int k = 0; k + 2 < vertices.Length; k += 2)
            {
                // k and k + 1 are the left and right vertex of one curve point, k + 2 and k + 3
                // those of the next. Both triangles must turn the same way, or their normals would
                // oppose each other.
                triangles.Add(k); triangles.Add(k + 2); triangles.Add(k + 1);
                triangles.Add(k + 1); triangles.Add(k + 2); triangles.Add(k + 3);
            }
        }
        var mesh = new Mesh("CurveMesh") { vertices = vertices };
        mesh.triangles = triangles.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Samples a cubic per interval that starts at p1 and ends at p2, so the curve passes through
    /// the nodes. A closed curve has one more interval, from the last node back to the first; an
    /// open one with fewer than two nodes gives an empty list.
    /// </summary>
    internal static List<Vector2> CalculateCurve(IList<Vector2> points, int smooth, bool curveClose)
    {
        smooth = Math.Max(1, smooth);
        int n = points.Count;
        int intervals = curveClose ? n : n - 1;
        var result = new List<Vector2>(Math.Max(0, intervals) * (smooth + 1));
        for (int i = 0; i < intervals; i++)
        {
            var p1 = points[i];
            Vector2 p0, p2, p3;
            if (curveClose)
            {
                p0 = points[(i - 1 + n) % n];
                p2 = points[(i + 1) % n];
                p3 = points[(i + 2) % n];
            }
            else
            {
                // The end intervals lack an outer neighbour, so the end node is used twice; the
                // slope at the start is then half of p2 - p1.
                p0 = i == 0 ? p1 : points[i - 1];
                p2 = points[i + 1];
                p3 = i + 2 < n ? points[i + 2] : p2;
            }
            // a1 is the slope at p1, half the step between its two neighbours. The previous
            // interval ends with the same slope, which keeps the joins free of kinks.
            var a1 = 0.5f * (p2 - p0);
            var a2 = p0 - 2.5f * p1 + 2f * p2 - 0.5f * p3;
            var a3 = 0.5f * (-1f * p0 + 3f * p1 - 3f * p2 + p3);
            float t = 0f;
            // Later intervals begin on the point the previous one ended with; adding it again
            // would make a zero-length segment.
            bool skipFirst = result.Count > 0;
            for (int s = 0; s <= smooth; s++)
            {
                var pt = p1 + ((a3 * t + a2) * t + a1) * t;
                if (!(skipFirst && s == 0)) result.Add(pt);
                t += 1f / smooth;
            }
        }
        return result;
    }

    internal static List<Vector2> GetVertices(IList<Vector2> points, float expands)
    {
        var segments = GetSegments(points);
        var left = new List<CurveSegment2D>(segments.Count);
        var right = new List<CurveSegment2D>(segments.Count);
        foreach (var s in segments)
        {
            var d = s.SegmentVector;
            var len = d.magnitude;
            // The direction turned a quarter to the left at length 1: a segment along +x gives (0,
            // 1). A segment too short to divide by gets no offset.
            var normal = len > 0.00001f ? new Vector2(-d.y / len, d.x / len) : Vector2.zero;
            var o = normal * expands;
            left.Add(new CurveSegment2D(s.point1 + o, s.point2 + o));
            right.Add(new CurveSegment2D(s.point1 - o, s.point2 - o));
        }
        var l = Edge(left);
        var r = Edge(right);
        var result = new List<Vector2>(l.Count * 2);
        for (int i = 0; i < l.Count; i++) { result.Add(l[i]); result.Add(r[i]); }
        return result;
    }

    /// <summary>
    /// Turns n shifted segments into n + 1 points. Both sides therefore have equal counts and can
    /// be paired by index.
    /// </summary>
    private static List<Vector2> Edge(List<CurveSegment2D> segs)
    {
        var edge = new List<Vector2>(segs.Count + 1);
        if (segs.Count == 0) return edge;
        edge.Add(segs[0].point1);
        for (int j = 1; j < segs.Count; j++)
        {
            // With offset 1, the corner (0, 0), (10, 0), (10, 10) has the left lines y = 1 and x =
            // 9, which meet at (9, 1). Nearly parallel lines have no dependable meeting point, so
            // the next segment's own start is taken.
            edge.Add(TryCalculateLinesIntersection(segs[j - 1], segs[j], out var p, 0.1f) ? p : segs[j].point1);
        }
        edge.Add(segs[^1].point2);
        return edge;
    }

    internal List<Vector2> GetVerticesUV(IList<Vector2> points)
    {
        var uvs = new List<Vector2>(points.Count * 2);
        float total = 0f;
        for (int i = 1; i < points.Count; i++) total += Vector2.Distance(points[i - 1], points[i]);
        float s = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            float u;
            // u follows the length covered, not the point index: pieces of length 1 and 3 with
            // uvTiling 1 give 0, 0.25 and 1. Setting the end directly keeps rounding in the sum
            // out of it.
            if (i == 0) u = 0f;
            else if (i == points.Count - 1) u = uvTiling;
            else
            {
                s += Vector2.Distance(points[i - 1], points[i]);
                u = total > 0f ? uvTiling / total * s : 0f;
            }
            uvs.Add(new Vector2(u, 1f));
            uvs.Add(new Vector2(u, 0f));
        }
        return uvs;
    }

    internal static List<CurveSegment2D> GetSegments(IList<Vector2> points)
    {
        var list = new List<CurveSegment2D>(Math.Max(0, points.Count - 1));
        for (int i = 0; i + 1 < points.Count; i++) list.Add(new CurveSegment2D(points[i], points[i + 1]));
        return list;
    }

    /// <summary>
    /// Treats both segments as endless lines, so the meeting point may lie beyond either.
    /// angleLimit is in degrees; on false the intersection is only a zero placeholder.
    /// </summary>
    internal static bool TryCalculateLinesIntersection(CurveSegment2D segment1, CurveSegment2D segment2, out Vector2 intersection, float angleLimit)
    {
        intersection = Vector2.zero;
        var d1 = segment1.SegmentVector;
        var d2 = segment2.SegmentVector;
        float dx1 = d1.x, dy1 = d1.y, dx2 = d2.x, dy2 = d2.y;
        var a = segment1.point1;
        var b = segment2.point1;
        var D = dy1 * dx2 - dx1 * dy2;
        if (D == 0f) return false;
        var lengths = MathF.Sqrt(d1.sqrMagnitude * d2.sqrMagnitude);
        // The clamp keeps a cosine rounded past 1 from turning Acos into NaN. Vanishing lengths
        // count as angle 0, which a positive limit rejects.
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2) / lengths, -1f, 1f)) * 57.29578f;
        if (angle < angleLimit || 180f - angle < angleLimit) return false;
        var x = (dx1 * dx2 * (b.y - a.y) + a.x * dy1 * dx2 - b.x * dx1 * dy2) / D;
        var y = -(dy1 * dy2 * (b.x - a.x) + a.y * dx1 * dy2 - b.y * dy1 * dx2) / D;
        intersection = new Vector2(x, y);
        return true;
    }
}
