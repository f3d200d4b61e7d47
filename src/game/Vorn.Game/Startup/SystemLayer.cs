/*
 * Supplies layer indices, not bit masks, to scene set-up and scripts.
 */
using Vorn.Lua;

/// <summary>The render-layer numbers of the game.</summary>
[LuaExpose]
public static class SystemLayer
{
    public static int UserLayer_PostProcessing = 8;
    public static int UserLayer_Player3D = 10;
    public static int UserLayer_Player3DTop = 11;
    /// <summary>
    /// USceneMain's canvas sits here; its camera mask is 1 &lt;&lt; 20.
    /// </summary>
    public static int UserLayer_GameUI = 20;
    public static int UserLayer_TopMask = 31;
}
