namespace Vorn.Engine;

/// <summary>
/// A drop shadow: a copy of the graphic's triangles moved by <see cref="effectDistance"/> in
/// <see cref="effectColor"/>, drawn behind the graphic.
/// </summary>
public class Shadow : BaseMeshEffect
{
    private const float MaxEffectDistance = 600f;

    [SerializeField] private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 m_EffectDistance = new(1f, -1f);
    [SerializeField] private bool m_UseGraphicAlpha = true;

    [ThreadStatic] private static List<UIVertex>? _verts;

    public Color effectColor
    {
        get => m_EffectColor;
        set { m_EffectColor = value; Redirty(); }
    }

    /// <summary>Offset of the copy; each axis is kept within ±600.</summary>
    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            var v = new Vector2(Math.Clamp(value.x, -MaxEffectDistance, MaxEffectDistance), Math.Clamp(value.y, -MaxEffectDistance, MaxEffectDistance));
            if (m_EffectDistance.Equals(v)) return;
            m_EffectDistance = v;
            Redirty();
        }
    }

    /// <summary>Multiply the shadow alpha by each vertex's own alpha.</summary>
    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set { m_UseGraphicAlpha = value; Redirty(); }
    }

    /// <summary>
    /// The shadow copy over a vertex range: makes room for <c>end − start</c> more vertices,
    /// appends a copy of the range after the current end, and turns the range itself into the
    /// shadow (moved by (x, y), coloured <paramref name="color"/>, alpha times the vertex alpha
    /// with <see cref="useGraphicAlpha"/>). The untouched vertices therefore come after the shadow.
    /// </summary>
    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        var needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (var i = start; i < end; ++i)
        {
            var vt = verts[i];
            verts.Add(vt);
            var v = vt.position;
            v.x += x;
            v.y += y;
            vt.position = v;
            var c = color;
            if (m_UseGraphicAlpha) c.a = (byte)(c.a * verts[i].color.a / 255);
            vt.color = c;
            verts[i] = vt;
        }
    }

    /// <summary>Same as <see cref="ApplyShadowZeroAlloc"/> (kept for callers of the older name).</summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y) =>
        ApplyShadowZeroAlloc(verts, color, start, end, x, y);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var verts = _verts ??= new List<UIVertex>();
        vh.GetUIVertexStream(verts);
        ApplyShadowZeroAlloc(verts, m_EffectColor, 0, verts.Count, m_EffectDistance.x, m_EffectDistance.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(verts);
        verts.Clear();
    }
}
