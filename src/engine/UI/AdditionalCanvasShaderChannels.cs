namespace Vorn.Engine;

/// <summary>Vertex channels a canvas passes to its shaders besides position, colour and uv0.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
