/*
 * Switches gray by reusing or adding two components, GraphicGray and MaterialPropertySetter, which
 * stay on the object afterwards so that BackGray can find them and turn the effect off.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>Gray on and off for a whole scene object: its UI graphics through
/// <see cref="GraphicGray"/>, its other renderers through the "_GrayPhase" property.</summary>
[LuaExpose]
public static class GameObjectExtensions
{
    private const string GrayPhase = "_GrayPhase";

    public static void ToGray(this GameObject go, bool raycastTargetFalseOnGray = true)
    {
        if (go == null)
        {
            Debug.LogError("error: GrphaicGray.Gray(null)。");
            return;
        }
        var gray = go.GetComponent<GraphicGray>();
        if (gray == null) gray = go.AddComponent<GraphicGray>();
        // Set before the switch, because turning the switch on may apply the gray at once and
        // reads this flag. A newly added component is already on and applies itself in its Start.
        gray!.raycastTargetFalseOnGray = raycastTargetFalseOnGray;
        gray.Switch = true;
        if (!HasActiveRenderer(go)) return;
        var setter = go.GetComponent<MaterialPropertySetter>();
        if (setter == null) setter = go.AddComponent<MaterialPropertySetter>();
        setter!.SetProperty(GrayPhase, 1);
    }

    public static void BackGray(this GameObject go)
    {
        if (go == null) return;
        var gray = go.GetComponent<GraphicGray>();
        if (gray != null && gray!.Switch) gray.Switch = false;
        var setter = go.GetComponent<MaterialPropertySetter>();
        if (setter != null) setter!.SetProperty(GrayPhase, 0);
    }

    /// <summary>
    /// Looks at the object and its active children, so that pure UI objects get no property setter.
    /// </summary>
    private static bool HasActiveRenderer(GameObject go)
    {
        foreach (var r in go.GetComponentsInChildren<Renderer>(false))
            if (r.enabled) return true;
        return false;
    }
}
