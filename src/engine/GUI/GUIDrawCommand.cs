namespace Vorn.Engine;

/// <summary>One run of triangles of a <see cref="GUIDrawList"/> that share a texture and a material.</summary>
public struct GUIDrawCommand
{
    public Texture texture;
    public Material material;
    /// <summary>First index of the run in <see cref="GUIDrawList.indices"/>.</summary>
    public int indexStart;
    public int indexCount;
}
