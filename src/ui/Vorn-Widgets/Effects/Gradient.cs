/*
 * Recolours the vertices of a mesh by their place along one axis. ModifyMesh first finds the
 * extent of the mesh, then maps each vertex to a gradient position, blends the two colours in
 * BlendColor and writes the vertex back. No vertices are added, so a plain four-cornered quad
 * samples the gradient just at its two ends.
 */
using Vorn.Engine;
using Vorn.Lua;
using EngineGradient = Vorn.Engine.Gradient;

namespace Vorn.Widgets;

/// <summary>
/// Colours a graphic with a gradient across its width (<see cref="Type.Horizontal"/>) or height,
/// blended into the vertex colours. Changing a setting shows at the next mesh rebuild.
/// </summary>
[LuaExpose]
public class Gradient : BaseMeshEffect
{
    [LuaExpose]
    public enum Type
    {
        Horizontal = 0,
        Vertical = 1,
    }

    [LuaExpose]
    public enum Blend
    {
        Override = 0,
        Add = 1,
        Multiply = 2,
    }

    [SerializeField] private Type _gradientType = Type.Horizontal;
    [SerializeField] private Blend _blendMode = Blend.Multiply;
    [SerializeField] private float _offset;
    [SerializeField] private EngineGradient _effectGradient = DefaultGradient();

    /// <summary>
    /// With the default Multiply blend, this darkens the left end to black and leaves the colours
    /// at the right end unchanged.
    /// </summary>
    private static EngineGradient DefaultGradient()
    {
        var g = new EngineGradient();
        g.colorKeys = new[] { new GradientColorKey(Color.black, 0f), new GradientColorKey(Color.white, 1f) };
        return g;
    }

    public Type GradientType { get => _gradientType; set => _gradientType = value; }

    public Blend BlendMode { get => _blendMode; set => _blendMode = value; }

    public float Offset { get => _offset; set => _offset = value; }

    public EngineGradient EffectGradient { get => _effectGradient; set => _effectGradient = value; }

    public override void ModifyMesh(VertexHelper vh)
    {
        // An empty mesh has no extent to measure, so it is left alone.
        if (!IsActive() || vh.currentVertCount == 0) return;
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        var vertical = _gradientType == Type.Vertical;
        // The starting values are reversed so that the first vertex sets both ends.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in stream)
        {
            var value = vertical ? v.position.y : v.position.x;
            if (value < min) min = value;
            if (value > max) max = value;
        }
        var span = max - min;
        var vertex = default(UIVertex);
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            // The vertex is read whole and written back whole, so only its colour changes.
            vh.PopulateUIVertex(ref vertex, i);
            var value = vertical ? vertex.position.y : vertex.position.x;
            // All vertices on one line across the axis: no span to spread the gradient over.
            var t = (span > 0f ? (value - min) / span : 0f) - _offset;
            // Position 0 is the left or bottom end, and the offset shifts the gradient along. For
            // a mesh from x 0 to 200 and an offset of 0.25, a vertex at 100 reads the gradient at
            // 0.5 - 0.25 = 0.25.
            var blended = BlendColor(vertex.color, _effectGradient.Evaluate(t));
            vertex.color = new Color32(ImageOutline.ToByte(blended.r), ImageOutline.ToByte(blended.g), ImageOutline.ToByte(blended.b), ImageOutline.ToByte(blended.a));
            vh.SetUIVertex(vertex, i);
        }
    }

    /// <summary>
    /// Alpha takes part in each mode: Override replaces the vertex alpha as well, and Multiply
    /// scales it.
    /// </summary>
    public Color BlendColor(Color colorA, Color colorB) => _blendMode switch
    {
        Blend.Add => colorA + colorB,
        Blend.Multiply => colorA * colorB,
        _ => colorB,
    };
}
