using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>Camera captures for scripts.</summary>
[LuaExpose]
public static class CaptureUtils
{
    /// <summary>
    /// The render texture that is active now (none when none is, or for a missing or empty
    /// camera list); nothing is rendered and the size and format are not used.
    /// </summary>
    public static RenderTexture? CaptureCameraRT(int texW, int texH, TextureFormat texFormat, Camera[]? cameras)
    {
        if (cameras == null || cameras.Length == 0) return null;
        return RenderTexture.active;
    }
}
