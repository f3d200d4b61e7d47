namespace Vorn.Engine;

/// <summary>Plane of the points p with Dot(normal, p) + distance == 0.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;
    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Distance along the ray to the plane. False when the ray is parallel (enter 0) or the plane
    /// lies behind the origin (enter negative).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal);
        float ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (Math.Abs(vdot) < 1e-7f) { enter = 0f; return false; }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public override readonly string ToString() => "(normal:" + normal + ", distance:" + distance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ")";
}
