/*
 * Rewrites a RectTransform's sizeDelta or anchoredPosition; the single-axis methods read the
 * current vector and assign a whole new one, so the other axis keeps its value.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>Size (the size delta, relative to the anchors) and anchored-position shortcuts.</summary>
[LuaExpose]
public static class RectTransformExtensions
{
    public static void SetSize(this RectTransform rt, float w, float h) => rt.sizeDelta = new Vector2(w, h);

    public static void SetSize(this RectTransform rt, Vector2 size) => rt.sizeDelta = size;

    /// <summary>
    /// Equals the rect's real size only on axes where the anchors coincide; on a stretched axis it
    /// is the difference from the anchor span.
    /// </summary>
    public static Vector2 GetSize(this RectTransform rt) => rt.sizeDelta;

    public static void SetWidth(this RectTransform rt, float width) => rt.sizeDelta = new Vector2(width, rt.sizeDelta.y);

    public static void SetHeight(this RectTransform rt, float height) => rt.sizeDelta = new Vector2(rt.sizeDelta.x, height);

    /// <summary>
    /// Nothing is clamped: adding -50 to a width of 30 stores -20.
    /// </summary>
    public static void AddWidth(this RectTransform rt, float width) => rt.sizeDelta = new Vector2(rt.sizeDelta.x + width, rt.sizeDelta.y);

    public static void AddHeight(this RectTransform rt, float height) => rt.sizeDelta = new Vector2(rt.sizeDelta.x, rt.sizeDelta.y + height);

    public static void SetAnchoredPosX(this RectTransform rt, float x) => rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.y);

    /// <summary>
    /// Measured from the anchors to the pivot, so the same y lands elsewhere under other anchors.
    /// </summary>
    public static void SetAnchoredPosY(this RectTransform rt, float y) => rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, y);

    public static void SetAnchoredPos(this RectTransform rt, float x, float y) => rt.anchoredPosition = new Vector2(x, y);
}
