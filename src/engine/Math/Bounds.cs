/*
 * Stores a box as centre and half-size and derives its corners on demand, so moving the box only
 * touches the centre. Corner edits and growth by points or boxes go through SetMinMax, which
 * converts two corners back to the stored form, while Expand changes the extents directly. The
 * containment, overlap, ray and closest-point queries work from the derived corners and leave the
 * box unchanged.
 */
namespace Vorn.Engine;

/// <summary>Axis-aligned box given by its centre and half-size (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// Setting one corner keeps the opposite one in place, so both centre and extents change.
    /// </summary>
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // The parameters hide the properties of the same name, and the centre is built from the
        // new extents, so extents must be set first. Corners 0 and 4 give extents 2, then centre
        // 2.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>True when the point is inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>
    /// Growth starts from the current box, so a default one already holds the origin: adding (5, 5,
    /// 5) gives corners 0 and 5, not a box at 5.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    /// <summary>
    /// The amount is added to the full size, half on each side: 2 moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;
    public void Expand(Vector3 amount) => extents += amount * 0.5f;

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 aMin = min, aMax = max, bMin = other.min, bMax = other.max;
        return aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;
    }

    /// <summary>Nearest hit of the ray with the box (slab test); distance 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        Vector3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        double tMin = double.NegativeInfinity, tMax = double.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // A ray parallel to this pair of faces can only hit if its origin already lies between
            // them; leaving the loop pass here also avoids dividing by almost zero.
            if (Math.Abs(d[i]) < 1e-12)
            {
                if (o[i] < lo[i] || o[i] > hi[i]) { distance = 0f; return false; }
                continue;
            }
            double t1 = (lo[i] - o[i]) / (double)d[i], t2 = (hi[i] - o[i]) / (double)d[i];
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is inside the box where all slab intervals overlap, so the latest entry and
            // earliest exit are kept. Once entry passes exit there is no hit.
            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
            if (tMin > tMax) { distance = 0f; return false; }
        }
        // A negative exit means the whole box lies behind the origin.
        if (tMax < 0) { distance = 0f; return false; }
        // The result counts in lengths of the ray's direction. For a slab from 1 to 3 along a unit
        // direction, origin 0 gives 1; origin 2 enters at -1, which is raised to 0.
        distance = (float)Math.Max(0.0, tMin);
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Max(min, Vector3.Min(max, point));

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => "Center: " + center + ", Extents: " + extents;
}
