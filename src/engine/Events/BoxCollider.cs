/*
 * Computes a world-space bounding box and ray hits for a box stored as a local center and size.
 * Both read the transform's matrices on each call, so no cached shape needs refreshing after a
 * move. The inherited Raycast calls Intersect, then sets the hit's collider, which Intersect
 * leaves unset.
 */
namespace Vorn.Engine;

/// <summary>A box collider: <see cref="size"/> around <see cref="center"/> in the object's local
/// space, turned, scaled and moved with its transform.</summary>
public class BoxCollider : Collider
{
    [SerializeField] private Vector3 m_Center = Vector3.zero;
    [SerializeField] private Vector3 m_Size = Vector3.one;

    public Vector3 center { get => m_Center; set => m_Center = value; }

    /// <summary>
    /// Absolute values keep min at or below max for the parallel-axis test in Intersect.
    /// </summary>
    public Vector3 size { get => m_Size; set => m_Size = new Vector3(MathF.Abs(value.x), MathF.Abs(value.y), MathF.Abs(value.z)); }

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var half = m_Size * 0.5f;
            var b = new Bounds(m.MultiplyPoint3x4(m_Center), Vector3.zero);
            // The bits of i pick each corner's signs: 5 gives +x, -y, +z. Rotation can make any
            // corner the extreme one.
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -half.x : half.x, (i & 2) == 0 ? -half.y : half.y, (i & 4) == 0 ? -half.z : half.z);
                b.Encapsulate(m.MultiplyPoint3x4(m_Center + corner));
            }
            return b;
        }
    }

    /// <summary>Slab test in the box's local space; a ray starting inside the box does not hit it.</summary>
    internal override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = transform.worldToLocalMatrix;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        // Left unnormalized so that t means the same on the local and world rays; tEnter can then
        // be compared with maxDistance and passed to GetPoint.
        var d = toLocal.MultiplyVector(ray.direction);
        var min = m_Center - m_Size * 0.5f;
        var max = m_Center + m_Size * 0.5f;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(d[axis]) < 1e-12f)
            {
                if (o[axis] < min[axis] || o[axis] > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - o[axis]) / d[axis];
            var t2 = (max[axis] - o[axis]) / d[axis];
            var sign = -1f;
            // With faces at -1 and 1, origin 5 and direction -1, t1 = 6 and t2 = 4 swap, so entry
            // is through the max face and the normal is +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = axis; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        // A negative tEnter means the origin is inside the box or past it.
        if (enterAxis < 0 || tEnter < 0 || tEnter > maxDistance || !float.IsFinite(tEnter)) return false;
        var localNormal = Vector3.zero;
        localNormal[enterAxis] = enterSign;
        // Normals need the inverse transpose of local-to-world to stay perpendicular under uneven
        // scale.
        var worldNormal = toLocal.transpose.MultiplyVector(localNormal);
        hit.distance = tEnter;
        hit.point = ray.GetPoint(tEnter);
        hit.normal = worldNormal.sqrMagnitude > 0 ? worldNormal.normalized : localNormal;
        return true;
    }
}
