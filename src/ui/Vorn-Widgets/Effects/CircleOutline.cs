/*
 * Builds an outline by repeating the mesh around rings that grow up to effectDistance.
 * ModifyVertices reserves room for the copies, then walks ring by ring and hands each offset to
 * ApplyShadowZeroAlloc. The property setters keep their values in range and mark the graphic so
 * that the mesh is rebuilt.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// An outline of shadow copies on <see cref="circleCount"/> concentric rings. Kept for old
/// content only: it multiplies the vertex count, and logs an error at every rebuild.
/// </summary>
[LuaExpose]
public class CircleOutline : ModifiedShadow
{
    [SerializeField] private int m_circleCount = 4;
    [SerializeField] private int m_firstSample = 2;
    [SerializeField] private int m_sampleIncrement = 2;

    public int circleCount
    {
        get => m_circleCount;
        // At least 1, because the effect distance is divided by this count.
        set { m_circleCount = Math.Max(1, value); Dirty(); }
    }

    public int firstSample
    {
        get => m_firstSample;
        set { m_firstSample = Math.Max(2, value); Dirty(); }
    }

    public int sampleIncrement
    {
        get => m_sampleIncrement;
        set { m_sampleIncrement = Math.Max(1, value); Dirty(); }
    }

    private void Dirty()
    {
        var g = targetGraphic;
        if (g != null) g!.SetVerticesDirty();
    }

    public override void ModifyVertices(List<UIVertex> verts)
    {
        Debug.LogError("CircleOutline已弃用，性能太差，用TextOutline代替！");
        if (!IsActive()) return;
        int c = m_circleCount, f = m_firstSample, s = m_sampleIncrement, n = verts.Count;
        // Rings hold f, f + s, f + 2s and so on; the formula sums them and adds 1 for the
        // original. With 4, 2 and 2 that is 2 + 4 + 6 + 8 = 20 copies, so 21 times n.
        var needed = n * ((c * (s * (c - 1) + 2 * f)) / 2 + 1);
        if (verts.Capacity < needed) verts.Capacity = needed;
        var dx = effectDistance.x / c;
        var dy = effectDistance.y / c;
        Color32 colour = new(ImageOutline.ToByte(effectColor.r), ImageOutline.ToByte(effectColor.g), ImageOutline.ToByte(effectColor.b), ImageOutline.ToByte(effectColor.a));
        int start = 0, end = n, samples = f;
        for (var r = 1; r <= c; r++)
        {
            var step = 6.2831855f / samples;
            // Odd rings start half a step round, so copies on neighbouring rings don't line up.
            // Ring 1 with two samples starts at a quarter turn, which puts its copies above and
            // below.
            var angle = (r % 2) * step / 2f;
            for (var i = 0; i < samples; i++)
            {
                ApplyShadowZeroAlloc(verts, colour, start, end, dx * r * MathF.Cos(angle), dy * r * MathF.Sin(angle));
                start += n;
                end += n;
                angle += step;
            }
            samples += s;
        }
    }
}
