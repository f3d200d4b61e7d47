using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>Rectangle helpers, also methods of rectangles for scripts.</summary>
[LuaExpose]
public static class RectExtensions
{
    /// <summary>The overlap of two rectangles; the zero rectangle when they only touch or are apart.</summary>
    public static Rect Intersect(this Rect rect, Rect otherRect)
    {
        if (!Edges(rect.xMin, rect.xMax, otherRect.xMin, otherRect.xMax, out float x1, out float x2)) return Rect.zero;
        if (!Edges(rect.yMin, rect.yMax, otherRect.yMin, otherRect.yMax, out float y1, out float y2)) return Rect.zero;
        return new Rect(Math.Min(x1, x2), Math.Min(y1, y2), Math.Abs(x2 - x1), Math.Abs(y2 - y1));
    }

    // The two edges of the overlap on one axis: this rectangle's edges that lie within the other
    // (bounds included), then the other's edges that lie strictly inside this one.
    private static bool Edges(float min, float max, float otherMin, float otherMax, out float first, out float second)
    {
        Span<float> found = stackalloc float[2];
        int n = 0;
        if (min >= otherMin && min <= otherMax) found[n++] = min;
        if (max >= otherMin && max <= otherMax) found[n++] = max;
        if (n < 2 && otherMin > min && otherMin < max) found[n++] = otherMin;
        if (n < 2 && otherMax > min && otherMax < max) found[n++] = otherMax;
        first = found[0];
        second = n > 1 ? found[1] : 0f;
        return n == 2;
    }
}
