/*
 * Stores a rectangle as a corner and a size and derives its other edges, corners and centre from
 * those four floats on demand. Because xMax and yMax are computed, each setter has to choose what
 * stays fixed: the size, the near corner or the far edge. Containment and overlap tests compare
 * edges as stored, and their allowInverse forms first pass through OrderMinMax to flip negative
 * sizes.
 */
using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// 2D rectangle from (x, y) with width and height. Negative sizes are kept as given:
/// then xMax is left of xMin (and yMax below yMin).
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }
    public Rect(Rect source) : this(source.x, source.y, source.width, source.height) { }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Takes edges rather than a size: (2, 1, 5, 3) gives x 2, y 1, width 3, height 2. Edges in
    /// reverse order are not swapped and give a negative size.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(float newX, float newY, float newWidth, float newHeight) { x = newX; y = newY; width = newWidth; height = newHeight; }

    /// <summary>
    /// Moves the whole rectangle and keeps its size, unlike setting min.
    /// </summary>
    public Vector2 position { readonly get => new(x, y); set { x = value.x; y = value.y; } }
    /// <summary>
    /// Setting keeps x and y, so the far edges and the centre move.
    /// </summary>
    public Vector2 size { readonly get => new(width, height); set { width = value.x; height = value.y; } }
    /// <summary>
    /// Setting uses the current size to place the corner, so when changing both, assign size first;
    /// a later size change would shift the centre again.
    /// </summary>
    public Vector2 center { readonly get => new(x + width / 2f, y + height / 2f); set { x = value.x - width / 2f; y = value.y - height / 2f; } }
    /// <summary>
    /// Goes through the xMin and yMin setters, so the far corner stays put and the size changes:
    /// (0, 0, 10, 10) with min set to (2, 3) becomes (2, 3, 8, 7).
    /// </summary>
    public Vector2 min { readonly get => new(xMin, yMin); set { xMin = value.x; yMin = value.y; } }
    public Vector2 max { readonly get => new(xMax, yMax); set { xMax = value.x; yMax = value.y; } }

    /// <summary>Setting keeps xMax where it was.</summary>
    public float xMin { readonly get => x; set { float oldMax = xMax; x = value; width = oldMax - x; } }
    /// <summary>Setting keeps yMax where it was.</summary>
    public float yMin { readonly get => y; set { float oldMax = yMax; y = value; height = oldMax - y; } }
    /// <summary>
    /// Setting keeps x and changes the width, which turns negative when the value is less than x.
    /// </summary>
    public float xMax { readonly get => x + width; set => width = value - x; }
    public float yMax { readonly get => y + height; set => height = value - y; }

    /// <summary>True when the point lies in [xMin, xMax) x [yMin, yMax); a rect with negative size contains nothing.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// Ignores z and tests x and y only.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>With <paramref name="allowInverse"/>, a rect with negative size is treated as its normalised form.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse) =>
        allowInverse ? OrderMinMax(this).Contains(point) : Contains(point);

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: 0 to 1
    /// and 1 to 2 fail on 1 &lt; 1. A zero-width rectangle strictly inside another does count.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>
    /// Both rectangles are reordered, so either one may have a negative size.
    /// </summary>
    public readonly bool Overlaps(Rect other, bool allowInverse) =>
        allowInverse ? OrderMinMax(this).Overlaps(OrderMinMax(other)) : Overlaps(other);

    /// <summary>
    /// Works on its own copy, as Rect is a struct passed by value. The corner must move before the
    /// sign flips: x 10 with width -4 becomes x 6 with width 4.
    /// </summary>
    private static Rect OrderMinMax(Rect r)
    {
        if (r.width < 0f) { r.x += r.width; r.width = -r.width; }
        if (r.height < 0f) { r.y += r.height; r.height = -r.height; }
        return r;
    }

    /// <summary>
    /// Works per axis: 0 maps to x or y and 1 to xMax or yMax. PointToNormalized goes the other
    /// way.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect rect, Vector2 normalizedRectCoordinates) =>
        new(Mathf.Lerp(rect.x, rect.xMax, normalizedRectCoordinates.x), Mathf.Lerp(rect.y, rect.yMax, normalizedRectCoordinates.y));

    public static Vector2 PointToNormalized(Rect rect, Vector2 point) =>
        new(Mathf.InverseLerp(rect.x, rect.xMax, point.x), Mathf.InverseLerp(rect.y, rect.yMax, point.y));

    /// <summary>
    /// Exact comparison with no tolerance, unlike == on Quaternion. It goes through float.Equals,
    /// so a NaN component equals another NaN.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        "(x:" + x.ToString("F2", CultureInfo.InvariantCulture) + ", y:" + y.ToString("F2", CultureInfo.InvariantCulture)
        + ", width:" + width.ToString("F2", CultureInfo.InvariantCulture) + ", height:" + height.ToString("F2", CultureInfo.InvariantCulture) + ")";
}
