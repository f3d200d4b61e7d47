/*
 * Converts screen points to a transform's local space and passes on the canvas scale and size held
 * by ScreenAdapt. When a needed object is absent, each member logs an error and returns a zero
 * vector, so callers get a value rather than an exception.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Scr;

/// <summary>Screen helpers for views and scripts.</summary>
[LuaExpose]
public static class ScreenUtils
{
    /// <summary>The screen point (z 0) through the camera into the local x and y of <paramref name="uiTrans"/>.</summary>
    public static Vector2 ScreenPointToUILocalPoint(Camera uiCamera, Transform uiTrans, Vector2 screenPoint)
    {
        if (uiCamera == null || uiTrans == null)
        {
            Debug.LogError("ScreenPointToUILocalPoint: uiCamera 或 uiTrans 为空");
            return Vector2.zero;
        }
        var world = uiCamera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var local = uiTrans.InverseTransformPoint(world);
        return new Vector2(local.x, local.y);
    }

    /// <summary>
    /// Zero here means that ScreenAdapt has no instance yet, so check for it before dividing by a
    /// component.
    /// </summary>
    public static Vector3 canvasScale
    {
        get
        {
            if (ScreenAdapt.HasInstance) return ScreenAdapt.Instance.canvasScale;
            Debug.LogError("ScreenAdapt 未初始化");
            return Vector3.zero;
        }
    }

    public static Vector2 canvasSize
    {
        get
        {
            if (ScreenAdapt.HasInstance) return ScreenAdapt.Instance.canvasSize;
            Debug.LogError("ScreenAdapt 未初始化");
            return Vector2.zero;
        }
    }
}
