/*
 * Provides a mutable pair of floats with the geometry built on it: lengths, interpolation,
 * stepping, angles and reflection. Most operations return a new vector, but Set, Normalize, the
 * instance Scale and the indexer setter change the value they are called on. Lengths come from the
 * squared magnitude, which several methods compare directly to put off the square root until it is
 * needed. Implicit conversions let it stand in for a Vector3 and back.
 */
using System.Globalization;

namespace Vorn.Engine;

/// <summary>2D vector. == compares approximately; Equals is exact.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Invalid Vector2 index " + index) };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index " + index);
            }
        }
    }

    public void Set(float newX, float newY) { x = newX; y = newY; }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>
    /// Normalises a copy, so the vector it is read from keeps its length.
    /// </summary>
    public readonly Vector2 normalized { get { var v = this; v.Normalize(); return v; } }

    /// <summary>Scales this vector to length 1; a vector too short to normalise becomes zero.</summary>
    public void Normalize()
    {
        float m = magnitude;
        // The threshold avoids dividing by zero or by a tiny length. (3, 4) has length 5 and
        // becomes (0.6, 0.8); a NaN length fails the test and also ends as zero.
        if (m > 1e-5f) { x /= m; y /= m; } else { x = 0f; y = 0f; }
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sq = d.sqrMagnitude;
        // The zero test prevents 0 / 0 in the step below. The sign test is needed because squaring
        // hides a negative delta, which must move away from the target instead of snapping to it.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        // From (0, 0) to (3, 4) with a delta of 2, this gives (1.2, 1.6); with -2 it gives (-1.2,
        // -1.6).
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public void Scale(Vector2 scale) { x *= scale.x; y *= scale.y; }
    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y));

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sq = vector.sqrMagnitude;
        // Only a vector longer than the limit is rescaled: (3, 4) limited to 2 becomes (1.2, 1.6).
        // A zero vector with limit 0 fails the test, so it is not divided by its own length.
        if (sq > maxLength * maxLength) return vector / MathF.Sqrt(sq) * maxLength;
        return vector;
    }

    /// <summary>Unsigned angle in degrees between the two directions (0 when either is zero).</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // The product of both lengths, multiplied in double because two large or small squared
        // magnitudes could overflow or underflow a float.
        double denom = Math.Sqrt((double)from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15) return 0f;
        // Rounding can push the cosine slightly past 1 or -1, where Acos would return NaN.
        double dot = Math.Clamp(Dot(from, to) / denom, -1.0, 1.0);
        return (float)(Math.Acos(dot) * (180.0 / Math.PI));
    }

    /// <summary>Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float unsigned = Angle(from, to);
        // The sign comes from the 2D cross product: (0, 1) to (1, 0) gives -1, hence -90 degrees.
        // A cross product of zero counts as positive, so exactly opposite directions such as (1,
        // 0) and (-1, 0) give 180.
        float sign = from.x * to.y - from.y * to.x >= 0f ? 1f : -1f;
        return unsigned * sign;
    }

    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        // The normal must have length 1 for a true mirror image, as it is not normalised here. (1,
        // -1) against (0, 1) has dot -1, so f is 2 and the result is (1, 1).
        float f = -2f * Dot(inNormal, inDirection);
        return new Vector2(f * inNormal.x + inDirection.x, f * inNormal.y + inDirection.y);
    }

    /// <summary>
    /// Turns the vector 90 degrees counter-clockwise and keeps its length: (2, 1) becomes (-1, 2).
    /// </summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>
    /// True when the points are less than about 1e-5 apart, since the limit is on the squared
    /// distance. Infinite components subtract to NaN, so positiveInfinity == positiveInfinity is
    /// false, although Equals returns true.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Drops z without notice, so converting to Vector2 and back sets z to 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2");
    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture) + ")";
}
