namespace Vorn.Engine;

/// <summary>
/// An outline from four shadow copies at (±x, ±y) of <see cref="Shadow.effectDistance"/>, all
/// behind the graphic, which stays last.
/// </summary>
public class Outline : Shadow
{
    [ThreadStatic] private static List<UIVertex>? _verts;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var verts = _verts ??= new List<UIVertex>();
        vh.GetUIVertexStream(verts);
        var d = effectDistance;
        Color32 c = effectColor;
        var start = 0;
        var end = verts.Count;
        ApplyShadowZeroAlloc(verts, c, start, verts.Count, d.x, d.y);
        start = end; end = verts.Count;
        ApplyShadowZeroAlloc(verts, c, start, verts.Count, d.x, -d.y);
        start = end; end = verts.Count;
        ApplyShadowZeroAlloc(verts, c, start, verts.Count, -d.x, d.y);
        start = end; end = verts.Count;
        ApplyShadowZeroAlloc(verts, c, start, verts.Count, -d.x, -d.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(verts);
        verts.Clear();
    }
}
