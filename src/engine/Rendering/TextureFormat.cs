namespace Vorn.Engine;

/// <summary>Pixel formats a texture may be created with. The CPU store is always RGBA32; the
/// format is kept so content and callers can read it back.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}
