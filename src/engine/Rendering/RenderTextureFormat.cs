namespace Vorn.Engine;

/// <summary>Colour formats of a render texture.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
}
