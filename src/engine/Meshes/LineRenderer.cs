/*
 * Turns a list of points into a ribbon of triangles. The position methods maintain a private
 * array, and PopulateWorldMesh reads it to build the geometry in three passes: place the points in
 * the world, measure the distance along them, then emit two vertices per point and two triangles
 * per segment. The ribbon's width lies in the x-y plane, while each point keeps its own z.
 */
namespace Vorn.Engine;

/// <summary>
/// Draws a strip through its points in the x-y plane, with a width and a colour that run from
/// the start values to the end values along the line. Points are world positions, or local ones
/// when <see cref="useWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] m_Positions = Array.Empty<Vector3>();

    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public int positionCount
    {
        get => m_Positions.Length;
        set
        {
            var n = Math.Max(0, value);
            // Resizing keeps the existing points; added ones start at (0, 0, 0) until they are
            // set.
            if (n != m_Positions.Length) Array.Resize(ref m_Positions, n);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= m_Positions.Length)
        {
            Debug.LogError($"LineRenderer.SetPosition index {index} out of bounds (0..{m_Positions.Length - 1})");
            return;
        }
        m_Positions[index] = position;
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < m_Positions.Length ? m_Positions[index] : Vector3.zero;

    /// <summary>
    /// Replaces the count as well as the points, and clones so that later edits to the caller's
    /// array do not reach the line.
    /// </summary>
    public void SetPositions(Vector3[] positions) => m_Positions = positions == null ? Array.Empty<Vector3>() : (Vector3[])positions.Clone();

    public int GetPositions(Vector3[] positions)
    {
        if (positions == null) return 0;
        // Copies only as many points as both arrays hold; the return value tells the caller how
        // many entries were filled.
        int n = Math.Min(positions.Length, m_Positions.Length);
        Array.Copy(m_Positions, positions, n);
        return n;
    }

    protected internal override Texture? drawTexture => RendererTextures.MainOrWhite(this);

    protected internal override void PopulateWorldMesh(VertexHelper vh)
    {
        int n = m_Positions.Length;
        if (n < 2) return;
        var pts = new Vector3[loop ? n + 1 : n];
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < n; i++) pts[i] = useWorldSpace ? m_Positions[i] : m.MultiplyPoint3x4(m_Positions[i]);
        if (loop) pts[n] = pts[0];
        // Share of the length at each point, for the width and colour gradient.
        var along = new float[pts.Length];
        float total = 0f;
        // Running distance from the first point: segments of 3 and 7 give 0, 3, 10, hence shares
        // 0, 0.3 and 1.
        for (int i = 1; i < pts.Length; i++) { total += Vector3.Distance(pts[i - 1], pts[i]); along[i] = total; }
        var start = vh.currentVertCount;
        for (int i = 0; i < pts.Length; i++)
        {
            var share = total > 0f ? along[i] / total : 0f;
            var prev = pts[Math.Max(0, i - 1)];
            var next = pts[Math.Min(pts.Length - 1, i + 1)];
            // The direction runs from the previous point to the next, so a corner takes the
            // average heading of its neighbours. End points have one neighbour and use themselves
            // as the other.
            var dir = new Vector2(next.x - prev.x, next.y - prev.y);
            // A quarter turn left of the direction: (1, 0) gives (0, 1). Neighbours that coincide
            // in x-y have no direction, so up stands in.
            var normal = dir.sqrMagnitude > 0f ? new Vector2(-dir.y, dir.x).normalized : Vector2.up;
            var half = Mathf.Lerp(startWidth, endWidth, share) * widthMultiplier * 0.5f;
            Color32 c = Color.Lerp(startColor, endColor, share);
            var p = pts[i];
            vh.AddVert(new Vector3(p.x + normal.x * half, p.y + normal.y * half, p.z), c, new Vector2(share, 1f));
            vh.AddVert(new Vector3(p.x - normal.x * half, p.y - normal.y * half, p.z), c, new Vector2(share, 0f));
        }
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            // Point i owns vertices start + 2i (left) and the one after it (right), so the order
            // of the AddVert calls above must hold. The offset by start leaves room for vertices
            // already in the helper.
            int a = start + i * 2;
            vh.AddTriangle(a, a + 2, a + 3);
            vh.AddTriangle(a + 3, a + 1, a);
        }
    }
}
