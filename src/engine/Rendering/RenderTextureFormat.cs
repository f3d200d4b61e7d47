namespace Vorn.Engine;

/// <summary>Colour formats of a render texture.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
    /// <summary>High dynamic range colour (the desktop may store it as 8 bits a channel).</summary>
    DefaultHDR = 9,
    /// <summary>One 8-bit channel (the desktop may store it as RGBA, 8 bits a channel).</summary>
    R8 = 16,
}
