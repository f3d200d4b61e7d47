/*
 * Builds, combines, blends and applies 3D rotations held as four floats. Factories such as Euler,
 * AngleAxis, LookRotation and FromToRotation turn angles or directions into a quaternion; the *
 * operators then chain rotations or turn a vector, and eulerAngles and ToAngleAxis convert back.
 * The constructor, Set and the indexer store components as given, so unit length is the caller's
 * duty there, and the vector product and == rely on it. Inputs too short to give a direction or a
 * rotation mostly yield identity instead of NaN. Trigonometry runs in double and is narrowed to
 * float at the end.
 */
using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// Rotation as a unit quaternion. Euler angles are in degrees and apply Z first, then X, then Y
/// (each about the fixed axes). == compares by the rotation (tolerant, sign-insensitive); Equals is exact.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Invalid Quaternion index " + index) };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index " + index);
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    /// <summary>
    /// For unit inputs this is the cosine of half the angle between the rotations. Its sign carries
    /// no meaning for the rotation, since q and -q turn vectors alike; callers here take the
    /// absolute value, test both signs or negate one input.
    /// </summary>
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        // Dividing by a length near zero would give NaN or huge values, so a default, all-zero
        // quaternion becomes identity here.
        if (m < 1e-6f) return identity;
        return new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public void Normalize() => this = Normalize(this);
    public readonly Quaternion normalized => Normalize(this);

    /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        // The axis may have any length because the sine is divided by it below. For 90 degrees
        // about (0, 2, 0), half is pi/4 and s is 0.7071 / 2, so y = 2 * 0.3536 = 0.7071 and w =
        // 0.7071.
        double len = Math.Sqrt((double)axis.x * axis.x + (double)axis.y * axis.y + (double)axis.z * axis.z);
        if (len < 1e-12) return identity;
        double half = angle * (Math.PI / 360.0);
        double s = Math.Sin(half) / len;
        return new Quaternion((float)(axis.x * s), (float)(axis.y * s), (float)(axis.z * s), (float)Math.Cos(half));
    }

    /// <summary>The rotation as an angle in degrees and a unit axis.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        // Rounding can leave w slightly outside [-1, 1], where Acos returns NaN. A negative w
        // gives an angle above 180 degrees, so the result spans 0 to 360.
        double w = Math.Clamp((double)q.w, -1.0, 1.0);
        angle = (float)(2.0 * Math.Acos(w) * (180.0 / Math.PI));
        double s = Math.Sqrt(1.0 - w * w);
        // s is the sine of the half angle. Near 0 or 360 degrees it vanishes and the axis is
        // undefined, so X is returned to keep the axis unit length.
        axis = s < 1e-6 ? Vector3.right : new Vector3((float)(q.x / s), (float)(q.y / s), (float)(q.z / s));
    }

    /// <summary>Rotation by z degrees about Z, then x about X, then y about Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Converts degrees to radians and halves them in one factor, as quaternions store half
        // angles: x = 90 alone gives sx = cx = 0.7071 and the result (0.7071, 0, 0, 0.7071).
        const double h = Math.PI / 360.0;
        double sx = Math.Sin(x * h), cx = Math.Cos(x * h);
        double sy = Math.Sin(y * h), cy = Math.Cos(y * h);
        double sz = Math.Sin(z * h), cz = Math.Cos(z * h);
        // qY * qX * qZ
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles (degrees, each in [0,360)) that Euler() turns back into this rotation.</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            double qx = x, qy = y, qz = z, qw = w;
            double n = qx * qx + qy * qy + qz * qz + qw * qw;
            if (n < 1e-12) return Vector3.zero;
            // Scaling by 2 / n builds the rotation matrix entries correctly even when the
            // quaternion is not unit length, so no square root is needed.
            double s = 2.0 / n;
            double m01 = s * (qx * qy - qw * qz), m02 = s * (qx * qz + qw * qy);
            double m00 = 1 - s * (qy * qy + qz * qz);
            double m10 = s * (qx * qy + qw * qz), m11 = 1 - s * (qx * qx + qz * qz), m12 = s * (qy * qz - qw * qx);
            double m22 = 1 - s * (qx * qx + qy * qy);
            double ex, ey, ez;
            // With the Y, X, Z product order, m12 equals minus the sine of X. The clamp keeps
            // rounding from pushing Asin into NaN.
            double sinX = Math.Clamp(-m12, -1.0, 1.0);
            if (Math.Abs(sinX) < 0.9999995)
            {
                ex = Math.Asin(sinX);
                ey = Math.Atan2(m02, m22);
                ez = Math.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: Y and Z turn about the same axis; put it all on Y.
                ex = sinX > 0 ? Math.PI / 2 : -Math.PI / 2;
                // Only the combined turn can be recovered here: y - z looking one way, y + z the
                // other. Euler(90, 30, 10) therefore reads back as about (90, 20, 0), which is the
                // same rotation.
                ey = Math.Atan2(sinX * m01, m00);
                ez = 0;
            }
            const double r = 180.0 / Math.PI;
            return new Vector3(Wrap360(ex * r), Wrap360(ey * r), Wrap360(ez * r));
        }
        set => this = Euler(value);
    }

    /// <summary>
    /// Brings an angle into [0, 360) as a float: -90 becomes 270. Values within about 0.00005 of
    /// either end snap to 0, so rounding noise around zero does not show up as 359.99999, and
    /// narrowing to float cannot return 360 itself.
    /// </summary>
    internal static float Wrap360(double degrees)
    {
        double a = degrees % 360.0;
        if (a < 0) a += 360.0;
        float f = (float)a;
        if (f >= 360f || f > 359.99995f) f = 0f;
        if (f < 0.00005f) f = 0f;
        return f;
    }

    /// <summary>
    /// Negates the vector part and divides by the squared length, which makes the product with the
    /// input identity even for non-unit input. For a unit quaternion the division changes nothing.
    /// </summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        float n = Dot(rotation, rotation);
        if (n < 1e-12f) return identity;
        return new Quaternion(-rotation.x / n, -rotation.y / n, -rotation.z / n, rotation.w / n);
    }

    /// <summary>Rotation whose forward (Z) axis looks along <paramref name="forward"/> with Y towards <paramref name="upwards"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        // A usable direction has squared length 1 after normalising, so anything under 0.5 means
        // the input was too short to point anywhere.
        if (f.sqrMagnitude < 0.5f) return identity;
        Vector3 r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f)
        {
            // Up is parallel to forward: pick any perpendicular axis.
            r = Vector3.Cross(Math.Abs(f.y) < 0.9f ? Vector3.up : Vector3.forward, f);
        }
        r.Normalize();
        // f and r are already perpendicular unit vectors, so u needs no normalising. The order f,
        // r matters: swapping them would flip Y and the three axes would no longer form a
        // rotation.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Quaternion of the orthonormal basis whose columns are the given axes.</summary>
    internal static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        double m00 = c0.x, m10 = c0.y, m20 = c0.z;
        double m01 = c1.x, m11 = c1.y, m21 = c1.z;
        double m02 = c2.x, m12 = c2.y, m22 = c2.z;
        double trace = m00 + m11 + m22;
        double qx, qy, qz, qw;
        // Each branch computes one component from the diagonal, then divides by s, which is four
        // times that component. Picking a large component keeps s away from zero. For a half turn
        // about X the diagonal is (1, -1, -1) and the trace -1, so the first branch would divide
        // by 0; the second gets s = 4 and qx = 1.
        if (trace > 0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2;
            qw = 0.25 * s; qx = (m21 - m12) / s; qy = (m02 - m20) / s; qz = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2;
            qw = (m21 - m12) / s; qx = 0.25 * s; qy = (m01 + m10) / s; qz = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2;
            qw = (m02 - m20) / s; qx = (m01 + m10) / s; qy = 0.25 * s; qz = (m12 + m21) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2;
            qw = (m10 - m01) / s; qx = (m02 + m20) / s; qy = (m12 + m21) / s; qz = 0.25 * s;
        }
        double n = Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        return new Quaternion((float)(qx / n), (float)(qy / n), (float)(qz / n), (float)(qw / n));
    }

    /// <summary>Shortest rotation turning direction <paramref name="fromDirection"/> into <paramref name="toDirection"/>.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized, b = toDirection.normalized;
        if (a.sqrMagnitude < 0.5f || b.sqrMagnitude < 0.5f) return identity;
        double d = Vector3.Dot(a, b);
        if (d >= 1.0 - 1e-7) return identity;
        // Opposite directions leave both the cross product and 1 + d near zero, so no axis can be
        // read from them. Any axis perpendicular to a works for a half turn; Y replaces X when a
        // lies along X.
        if (d <= -1.0 + 1e-7)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin and w is 1 + cos, whose ratio is the tangent of the
        // half angle, so normalising yields the half-angle form without trigonometry. For
        // perpendicular directions w = 1 / sqrt(2) = 0.7071.
        return Normalize(new Quaternion(c.x, c.y, c.z, (float)(1.0 + d)));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = Math.Min(Math.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        // Acos is very sensitive near 1, so rotations closer than roughly 0.16 degrees are
        // reported as exactly 0. RotateTowards depends on that exact zero.
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a); b = Normalize(b);
        double dot = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter way round.
        if (dot < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); dot = -dot; }
        double wa, wb;
        // Below about 3.6 degrees of rotation sin(theta) nears zero and the division loses
        // accuracy, so plain linear weights are used; the final Normalize restores unit length.
        if (dot > 0.9995)
        {
            wa = 1 - t; wb = t;
        }
        else
        {
            double theta = Math.Acos(Math.Min(dot, 1.0));
            double sin = Math.Sin(theta);
            wa = Math.Sin((1 - t) * theta) / sin;
            wb = Math.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion((float)(wa * a.x + wb * b.x), (float)(wa * a.y + wb * b.y),
            (float)(wa * a.z + wb * b.z), (float)(wa * a.w + wb * b.w)));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Blends components linearly and renormalises, which is cheaper than Slerp but does not turn
    /// at constant speed. The inputs are not normalised first, so unequal lengths would skew the
    /// blend.
    /// </summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero below and lands exactly on the target. Otherwise the step
        // becomes a fraction: 90 degrees apart with a limit of 30 gives t = 1/3. A negative limit
        // gives a negative t and turns away from the target.
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, Math.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// a * b applies b first, then a, so the order matters. Lengths multiply and the result is not
    /// renormalised.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands q into a 3x3 rotation matrix and multiplies v by it. The formula holds only for unit
    /// q; other lengths distort the vector.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// The threshold presumes unit quaternions and accepts differences up to roughly 0.16 degrees.
    /// An all-zero value is not == even to itself, though Equals says it is.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f || Dot(a, b) < -0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    /// <summary>
    /// Hashes the exact components to agree with Equals, so two values that are == may still hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5");
    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture)
        + ", " + z.ToString(format, CultureInfo.InvariantCulture) + ", " + w.ToString(format, CultureInfo.InvariantCulture) + ")";
}
