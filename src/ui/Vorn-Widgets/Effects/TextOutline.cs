/*
 * Prepares text meshes for an outline drawn in the shader. Start checks the material, requests a
 * rebuild and opens the canvas's extra texture channels; a layout callback repeats the canvas
 * check later. On each rebuild ModifyMesh passes the triangle stream through ProcessVertices,
 * which measures each triangle and has SetNewPosAndUV move its three corners outwards. The
 * property setters only store a value and call Refresh, so the new value reaches the vertices at
 * the next rebuild.
 */
using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// The shader outline of UI texts: grows every glyph triangle by <see cref="Width"/> on each side
/// (texture coordinates grow with it) and hands the shader "UI/TextOutline" the glyph's own
/// texture rectangle (uv1.xy to uv2.xy), the width (uv2.z), the gray switch (uv2.w) and the
/// outline colour (uv3). It adds no vertices.
/// </summary>
public class TextOutline : BaseMeshEffect
{
    public static readonly string TEXT_OUTLINE_SHADER_NAME = "UI/TextOutline";

    private List<UIVertex>? _tmpVetexList;

    [SerializeField] private Color color = new(0f, 0f, 0f, 1f);
    [SerializeField] private float width = 1f;
    [SerializeField] private bool gray;

    /// <summary>The outline colour; a change below 1e-10 in squared distance is no change.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (ColorsEqual(color, value)) return;
            color = value;
            Refresh();
        }
    }

    /// <summary>The outline width in canvas units.</summary>
    public float Width
    {
        get => width;
        set
        {
            if (width == value) return;
            width = value;
            Refresh();
        }
    }

    /// <summary>Draw the outline (and the glyphs) gray.</summary>
    public bool Gray
    {
        get => gray;
        set
        {
            if (gray == value) return;
            gray = value;
            Refresh();
        }
    }

    /// <summary>
    /// The limit is a distance of about 0.00001 over the four channels, far below one 8-bit step
    /// (1/255, about 0.004), so a visible change passes. ImageOutline uses this test too.
    /// </summary>
    internal static bool ColorsEqual(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 9.99999944e-11f;
    }

    protected override void Start()
    {
        var g = graphic;
        if (g == null)
        {
            Debug.LogError("无效的TextOutline，graphic为null");
            return;
        }
        ValidateMaterial();
        Refresh();
        ValidateCanvas();
        // The graphic may have no canvas yet at this point, or get another one later; the callback
        // runs ValidateCanvas again whenever the layout becomes dirty.
        g!.RegisterDirtyLayoutCallback(OnDirtyLayout);
    }

    protected override void OnDestroy()
    {
        var g = graphic;
        // Pairs with the registration in Start; otherwise the graphic would keep calling into this
        // destroyed component.
        if (g != null) g!.UnregisterDirtyLayoutCallback(OnDirtyLayout);
        base.OnDestroy();
    }

    /// <summary>Rebuilds the graphic's mesh.</summary>
    public void Refresh()
    {
        var g = graphic;
        if (g != null) g!.SetVerticesDirty();
    }

    /// <summary>Logs an error when the graphic does not draw with "UI/TextOutline".</summary>
    public void ValidateMaterial()
    {
        var g = graphic;
        var m = g == null ? null : g!.material;
        if (m == null || m.shader == null || m.shader.name != TEXT_OUTLINE_SHADER_NAME)
            Debug.LogError("TextOutline.ValidateMaterial Material Miss");
    }

    /// <summary>Makes the graphic's canvas pass texture coordinates 1 to 3 to its shaders.</summary>
    public void ValidateCanvas()
    {
        var g = graphic;
        var c = g == null ? null : g!.canvas;
        if (c == null) return;
        const AdditionalCanvasShaderChannels needed = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3;
        // Writes only when a channel is missing, and the OR keeps channels that others have
        // switched on.
        if ((c!.additionalShaderChannels & needed) != needed) c.additionalShaderChannels |= needed;
    }

    public void OnDirtyLayout() => ValidateCanvas();

    public override void ModifyMesh(VertexHelper vh)
    {
        // The list is fetched once and then reused, so later rebuilds need no new list.
        if (_tmpVetexList == null)
            _tmpVetexList = TypePoolFacade.Instance.Get<List<UIVertex>>(true) ?? new List<UIVertex>();
        _tmpVetexList.Clear();
        vh.GetUIVertexStream(_tmpVetexList);
        ProcessVertices(_tmpVetexList, width, gray, color);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_tmpVetexList);
    }

    /// <summary>Grows each complete triangle of the stream; a trailing incomplete one is left as it is.</summary>
    internal static void ProcessVertices(List<UIVertex> verts, float width, bool gray, Color outline)
    {
        var colour = new Vector4(outline.r, outline.g, outline.b, outline.a);
        for (var i = 0; i <= verts.Count - 3; i += 3)
        {
            var v1 = verts[i];
            var v2 = verts[i + 1];
            var v3 = verts[i + 2];
            var p1 = new Vector2(v1.position.x, v1.position.y);
            var p2 = new Vector2(v2.position.x, v2.position.y);
            var p3 = new Vector2(v3.position.x, v3.position.y);
            var t1 = new Vector2(v1.uv0.x, v1.uv0.y);
            var t2 = new Vector2(v2.uv0.x, v2.uv0.y);
            var t3 = new Vector2(v3.uv0.x, v3.uv0.y);
            var posMin = Vector2.Min(Vector2.Min(p1, p2), p3);
            var posMax = Vector2.Max(Vector2.Max(p1, p2), p3);
            var center = (posMin + posMax) / 2f;
            var e12 = p2 - p1;
            var e23 = p3 - p2;
            Vector2 edgeX, edgeY, uvX, uvY;
            // Takes the more horizontal of the first two edges as the X edge and the other as Y,
            // each with its matching texture step. For corners (0,10), (10,10), (10,0) the first
            // edge scores 1 and the second 0, so the first is X. The two triangles of a quad may
            // list their corners in a different order, hence the test per triangle.
            if (MathF.Abs(Vector2.Dot(Normalise(e12), Vector2.right)) > MathF.Abs(Vector2.Dot(Normalise(e23), Vector2.right)))
            {
                edgeX = e12; uvX = t2 - t1;
                edgeY = e23; uvY = t3 - t2;
            }
            else
            {
                edgeX = e23; uvX = t3 - t2;
                edgeY = e12; uvY = t2 - t1;
            }
            // Taken before any corner moves: these bounds must describe the glyph's original
            // rectangle, not the grown one.
            var uvMin = Vector2.Min(Vector2.Min(t1, t2), t3);
            var uvMax = Vector2.Max(Vector2.Max(t1, t2), t3);
            for (var k = 0; k < 3; k++)
            {
                var v = SetNewPosAndUV(verts[i + k], width, gray, center, edgeX, edgeY, uvX, uvY, uvMin, uvMax);
                v.uv3 = colour;
                verts[i + k] = v;
            }
        }
    }

    /// <summary>
    /// A near-zero edge gives a zero vector instead of a division by zero, so it scores 0 in the
    /// comparison of edges.
    /// </summary>
    private static Vector2 Normalise(Vector2 v)
    {
        var m = v.magnitude;
        return m > 0.00001f ? v / m : Vector2.zero;
    }

    /// <summary>
    /// Moves one corner away from the centre by the width on both axes, then moves its texture
    /// coordinate by the same share of the edge. If an X edge 10 units long spans 0.5 of the
    /// texture, a width of 2 shifts the coordinate by 0.5 / 10 * 2 = 0.1, so the glyph keeps its
    /// size inside the larger triangle.
    /// </summary>
    internal static UIVertex SetNewPosAndUV(UIVertex pVertex, float pOutLineWidth, bool gray, Vector2 pPosCenter, Vector2 pTriangleX, Vector2 pTriangleY,
        Vector2 pUVX, Vector2 pUVY, Vector2 pUVOriginMin, Vector2 pUVOriginMax)
    {
        var pos = pVertex.position;
        // A coordinate equal to the centre counts as the lower side, so a triangle collapsed to
        // one point shifts as a whole and stays collapsed.
        var dx = pos.x > pPosCenter.x ? pOutLineWidth : -pOutLineWidth;
        var dy = pos.y > pPosCenter.y ? pOutLineWidth : -pOutLineWidth;
        pos.x += dx;
        pos.y += dy;
        pVertex.position = pos;
        // An edge may run left or down; the sign turns its texture step to the positive axis, so
        // that dx and dy alone decide the direction.
        var sx = pTriangleX.x > 0f ? 1f : -1f;
        var sy = pTriangleY.y > 0f ? 1f : -1f;
        var lx = pTriangleX.magnitude;
        var ly = pTriangleY.magnitude;
        var step = Vector2.zero;
        // The texture step is a vector, so glyphs stored rotated in the texture work too; an edge
        // of zero length is skipped to avoid dividing by zero.
        if (lx > 0f) step += pUVX / lx * dx * sx;
        if (ly > 0f) step += pUVY / ly * dy * sy;
        var uv = pVertex.uv0;
        uv.x += step.x;
        uv.y += step.y;
        pVertex.uv0 = uv;
        pVertex.uv1 = new Vector4(pUVOriginMin.x, pUVOriginMin.y, 0f, 0f);
        pVertex.uv2 = new Vector4(pUVOriginMax.x, pUVOriginMax.y, pOutLineWidth, gray ? 1f : 0f);
        return pVertex;
    }
}
