namespace Vorn.Engine;

/// <summary>A vertex as the renderer draws it: position, colour bytes, first texture coordinate.</summary>
public struct DrawVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public override readonly string ToString() => $"DrawVertex({position}, {color}, {uv0})";
}
