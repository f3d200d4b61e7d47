namespace Vorn.Engine;

/// <summary>The generator's compact vertex: position, texture coordinate and colour.</summary>
internal readonly struct TextVertex
{
    public readonly float x, y, u, v;
    public readonly Color32 color;

    public TextVertex(float x, float y, float u, float v, Color32 color)
    {
        this.x = x;
        this.y = y;
        this.u = u;
        this.v = v;
        this.color = color;
    }
}
