namespace Vorn.Engine;

/// <summary>
/// Conversions between screen points and rectangles. A null camera means screen-space overlay:
/// world coordinates are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray a screen point casts: from the camera, or straight into the screen (+z).</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam != null) return cam!.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
        return new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);
    }

    /// <summary>The point of the rectangle's plane under a screen point, in world space; false when
    /// the ray runs parallel to the plane or away from it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(Transform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        if (rect == null) return false;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = rect.rotation * Vector3.back;
        var plane = new Plane(normal, rect.position);
        var denom = Vector3.Dot(ray.direction, plane.normal);
        if (MathF.Abs(denom) < 1e-12f) return false;
        var enter = -(Vector3.Dot(ray.origin, plane.normal) + plane.distance) / denom;
        if (float.IsNaN(enter)) return false;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The point of the rectangle's plane under a screen point, in its local space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(Transform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.x, l.y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null, Vector4.zero);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.zero);

    /// <summary>True when the screen point falls inside the rectangle shrunk by
    /// <paramref name="offset"/> (left, bottom, right, top; negative values grow it). Edges count
    /// as inside. A negative rectangle contains nothing.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (rect == null) return false;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.rect;
        return p.x >= r.xMin + offset.x && p.x <= r.xMax - offset.z && p.y >= r.yMin + offset.y && p.y <= r.yMax - offset.w;
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        cam == null ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam!.WorldToScreenPoint(worldPoint);

    /// <summary>The world-space rectangle on the XY plane that bounds the rectangle's corners.</summary>
    internal static Rect WorldRect(RectTransform rt, Vector4 inset)
    {
        var r = rt.rect;
        var local = Rect.MinMaxRect(r.xMin + inset.x, r.yMin + inset.y, r.xMax - inset.z, r.yMax - inset.w);
        return TransformRect(rt.localToWorldMatrix, local);
    }

    internal static Rect TransformRect(Matrix4x4 m, Rect local)
    {
        var a = m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMin, 0f));
        var b = m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMax, 0f));
        var c = m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMax, 0f));
        var d = m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMin, 0f));
        var xmin = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        var xmax = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        var ymin = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        var ymax = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
    }

    /// <summary>The overlap of two rectangles (zero-sized at the nearest edge when they are apart).</summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        var xmin = MathF.Max(a.xMin, b.xMin);
        var ymin = MathF.Max(a.yMin, b.yMin);
        var xmax = MathF.Max(xmin, MathF.Min(a.xMax, b.xMax));
        var ymax = MathF.Max(ymin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
    }
}
