using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>Camera helpers, also methods of cameras for scripts.</summary>
[LuaExpose]
public static class CameraExtensions
{
    /// <summary>
    /// The collider that a physics ray from the camera through the pointer's screen position hits
    /// first (unlimited length, the default ray-cast layers), or none.
    /// </summary>
    public static Collider? GetMouseRayHitTarget(this Camera camera)
    {
        if (camera == null) return null;
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers) ? hit.collider : null;
    }
}
