/*
 * Draws an outline by rewriting the image's mesh at each rebuild: ModifyMesh reads the triangle
 * stream, works out which vertices belong to the bare image, and ApplyShadow calls Copy once per
 * offset. The bare image stays at the tail of the list, and start and end follow it there as
 * copies go in front. With a UIEffect on the same object, OnEnable also registers the outline in
 * that effect's parameter texture, and the copies carry its index in uv0.
 */
using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Widgets;

/// <summary>
/// An outline for images made of coloured copies of the image's own vertices (4 or 8 offset
/// copies, all in front of the image's vertices so the image draws on top). Several outlines
/// on one object copy only the bare image's vertices.
/// </summary>
public class ImageOutline : UIEffectMeshBase, IParameterTexture
{
    public const float MAX_DISTANCE = 600f;

    /// <summary>
    /// Scratch lists shared by the instances; a rebuild that fills them empties them again before
    /// it returns, so they carry no state from one outline to the next.
    /// </summary>
    private static readonly List<ImageOutline> _tmpOutlines = new();
    private static readonly List<UIVertex> _verts = new(4096);

    /// <summary>
    /// Vertex count of the bare image, without copies from other outlines; ModifyMesh of the first
    /// active outline stores it in each outline of the object.
    /// </summary>
    private int _graphicVertexCount;
    private UIEffect? _uiEffect;

    [SerializeField] private OutlineStyle m_Style = OutlineStyle.Outline;
    [SerializeField] private Color color = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private float width = 1f;
    [SerializeField] private float m_Blur = 1f;
    [SerializeField] private bool m_UseGraphicAlpha = true;

    public int parameterIndex { get; set; }

    public ParameterTexture? paramTex { get; private set; }

    public OutlineStyle Style
    {
        get => m_Style;
        set
        {
            if (m_Style == value) return;
            m_Style = value;
            SetEffectParamsDirty();
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            if (TextOutline.ColorsEqual(color, value)) return;
            color = value;
            // The colour is baked into the copied vertices, so a change shows only after the mesh
            // is rebuilt.
            SetVerticesDirty();
        }
    }

    /// <summary>Offset of the copies, kept within ±600.</summary>
    public float Width
    {
        get => width;
        set
        {
            value = Math.Clamp(value, -MAX_DISTANCE, MAX_DISTANCE);
            if (width == value) return;
            width = value;
            SetEffectParamsDirty();
        }
    }

    /// <summary>Blur factor written to the parameter texture; negative values count as 0.</summary>
    public float BlurFactor
    {
        get => m_Blur;
        set
        {
            value = Math.Max(0f, value);
            if (Approximately(m_Blur, value)) return;
            m_Blur = value;
            SetEffectParamsDirty();
        }
    }

    public bool UseGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            if (m_UseGraphicAlpha == value) return;
            m_UseGraphicAlpha = value;
            SetEffectParamsDirty();
        }
    }

    /// <summary>
    /// The tolerance grows with the values (near 2 it is 0.000002); the tiny floor lets 0 equal 0
    /// under the strict less-than.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Starts and returns a tween of the colour's alpha, targeting this outline.</summary>
    public Tween DOFade(float endValue, float duration) =>
        Tweens.To(() => color.a, a => Color = new Color(color.r, color.g, color.b, a), endValue, duration).SetTarget(this);

    /// <summary>The alpha of the outline colour.</summary>
    public float GetFadeValue() => color.a;

    protected override void OnEnable()
    {
        base.OnEnable();
        _uiEffect = GetComponent<UIEffect>();
        if (_uiEffect != null)
        {
            paramTex = _uiEffect!.paramTex;
            paramTex.Register(this);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _uiEffect = null;
        if (paramTex != null) paramTex.Unregister(this);
        paramTex = null;
    }

    public override void ModifyMesh(VertexHelper vh, Graphic graphic)
    {
        if (!IsActive() || vh.currentVertCount <= 0 || m_Style == OutlineStyle.None) return;
        vh.GetUIVertexStream(_verts);
        gameObject.GetComponents(_tmpOutlines);
        // The first active outline sees the stream before other outlines add to it, provided
        // modifiers run in component order, so it stores the count for all. With a 6-vertex image
        // and four copies from the first outline, the second receives 30 vertices and must copy
        // only the last 6.
        foreach (var o in _tmpOutlines)
        {
            if (!o.isActiveAndEnabled) continue;
            if (ReferenceEquals(o, this))
                foreach (var each in _tmpOutlines) each._graphicVertexCount = _verts.Count;
            break;
        }
        _tmpOutlines.Clear();
        var end = _verts.Count;
        var start = end - _graphicVertexCount;
        if (paramTex != null)
        {
            paramTex.SetData(this, 1, 255);
            // A blur above 1 is kept in the field but written as 1; the cast drops the fraction,
            // so 0.5 becomes 127.
            paramTex.SetData(this, 2, (byte)(Math.Clamp(m_Blur, 0f, 1f) * 255f));
        }
        ApplyShadow(_verts, color, ref start, ref end, width, m_Style, m_UseGraphicAlpha);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_verts);
        _verts.Clear();
    }

    private void ApplyShadow(List<UIVertex> verts, Color c, ref int start, ref int end, float d, OutlineStyle style, bool useGraphicAlpha)
    {
        if (!(c.a > 0f) || style == OutlineStyle.None) return;
        Copy(verts, c, ref start, ref end, d, d, useGraphicAlpha);
        if (style == OutlineStyle.Outline)
        {
            Copy(verts, c, ref start, ref end, d, -d, useGraphicAlpha);
            Copy(verts, c, ref start, ref end, -d, d, useGraphicAlpha);
            Copy(verts, c, ref start, ref end, -d, -d, useGraphicAlpha);
            return;
        }
        Copy(verts, c, ref start, ref end, d, -d, useGraphicAlpha);
        Copy(verts, c, ref start, ref end, -d, d, useGraphicAlpha);
        Copy(verts, c, ref start, ref end, -d, -d, useGraphicAlpha);
        Copy(verts, c, ref start, ref end, -d, 0f, useGraphicAlpha);
        Copy(verts, c, ref start, ref end, 0f, -d, useGraphicAlpha);
        Copy(verts, c, ref start, ref end, d, 0f, useGraphicAlpha);
        Copy(verts, c, ref start, ref end, 0f, d, useGraphicAlpha);
    }

    /// <summary>One copy of [start, end) moved by (x, y), put in front of the whole list.</summary>
    private void Copy(List<UIVertex> verts, Color c, ref int start, ref int end, float x, float y, bool useGraphicAlpha)
    {
        var n = end - start;
        if (n <= 0) return;
        if (verts.Capacity < verts.Count + n) verts.Capacity = Math.Max(verts.Capacity * 2, verts.Count + n);
        var count = verts.Count;
        for (var i = 0; i < n; i++) verts.Add(default);
        // Runs from the back because source and target overlap: going forward, with 12 vertices
        // and n = 6, slot 6 would be overwritten before it was read.
        for (var i = count - 1; i >= 0; i--) verts[i + n] = verts[i];
        // paramTex can still be set while the UIEffect itself is disabled, so the effect's own
        // state is checked too; without it uv0 is copied untouched.
        var withIndex = paramTex != null && _uiEffect != null && _uiEffect!.isActiveAndEnabled;
        var normalizedIndex = withIndex ? paramTex!.GetNormalizedIndex(this) : 0f;
        for (var i = 0; i < n; i++)
        {
            var v = verts[start + n + i];
            var p = v.position;
            p.x += x;
            p.y += y;
            v.position = p;
            // Graphic alpha scales the outline's: 0.5 over a vertex alpha of 128 gives about
            // 0.251, stored as 64.
            var alpha = useGraphicAlpha ? c.a * v.color.a / 255f : c.a;
            v.color = new Color32(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(alpha));
            if (withIndex)
            {
                var uv = v.uv0;
                uv.y = normalizedIndex;
                uv.z = 0f;
                uv.w = 0f;
                v.uv0 = uv;
            }
            verts[i] = v;
        }
        // The bare image has moved back by n, so its range now begins at the old end. This holds
        // only while end equals the list's count on entry: 0 to 6 becomes 6 to 12, then 12 to 18.
        start = end;
        end = verts.Count;
    }

    /// <summary>
    /// Clamps first, so the cast cannot overflow; halves round to the even number, so 0.5 (127.5)
    /// becomes 128.
    /// </summary>
    internal static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
