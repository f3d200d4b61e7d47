namespace Vorn.Engine;

/// <summary>
/// Shared pseudo-random generator (xorshift128). Seed it with <see cref="InitState"/> or save and
/// restore <see cref="state"/> to replay a sequence. Calls from several threads are serialised.
/// </summary>
public static class Random
{
    /// <summary>A saved generator position.</summary>
    [Serializable]
    public struct State : IEquatable<State>
    {
        public uint s0, s1, s2, s3;

        public readonly bool Equals(State other) => s0 == other.s0 && s1 == other.s1 && s2 == other.s2 && s3 == other.s3;
        public override readonly bool Equals(object? obj) => obj is State s && Equals(s);
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
    }

    private static readonly object _gate = new();
    private static State _state = Seeded(unchecked((int)(DateTime.UtcNow.Ticks ^ Environment.ProcessId)));

    /// <summary>The generator's position; setting an all-zero state reseeds with 0.</summary>
    public static State state
    {
        get { lock (_gate) return _state; }
        set
        {
            lock (_gate)
                _state = value.s0 == 0 && value.s1 == 0 && value.s2 == 0 && value.s3 == 0 ? Seeded(0) : value;
        }
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>; the same seed gives the same numbers.</summary>
    public static void InitState(int seed)
    {
        lock (_gate) _state = Seeded(seed);
    }

    private static State Seeded(int seed)
    {
        State s;
        s.s0 = unchecked((uint)seed);
        s.s1 = unchecked(s.s0 * 1812433253u + 1u);
        s.s2 = unchecked(s.s1 * 1812433253u + 1u);
        s.s3 = unchecked(s.s2 * 1812433253u + 1u);
        if ((s.s0 | s.s1 | s.s2 | s.s3) == 0) s.s3 = 1;
        return s;
    }

    private static uint NextUInt()
    {
        lock (_gate) return Step(ref _state);
    }

    private static ulong NextULong()
    {
        lock (_gate) return ((ulong)Step(ref _state) << 32) | Step(ref _state);
    }

    private static uint Step(ref State s)
    {
        uint t = s.s0 ^ (s.s0 << 11);
        s.s0 = s.s1; s.s1 = s.s2; s.s2 = s.s3;
        s.s3 = s.s3 ^ (s.s3 >> 19) ^ t ^ (t >> 8);
        return s.s3;
    }

    /// <summary>Uniform float in [0,1], both ends included.</summary>
    public static float value => (NextUInt() & 0x7FFFFFu) / 8388607f;

    // Uniform double in [0,1], both ends included.
    private static double ValueDouble() => (NextULong() >> 11) / (double)((1UL << 53) - 1);

    /// <summary>
    /// Integer from a (included) to b (excluded). a == b gives a; when a > b the result lies in (b, a].
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive) return minInclusive;
        if (minInclusive < maxExclusive)
        {
            ulong span = (ulong)((long)maxExclusive - minInclusive);
            return (int)(minInclusive + (long)(NextULong() % span));
        }
        ulong back = (ulong)((long)minInclusive - maxExclusive);
        return (int)(minInclusive - (long)(NextULong() % back));
    }

    /// <summary>Float between a and b, both included (in either order); worked out in double so the full float range is safe.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        double a = minInclusive, b = maxInclusive;
        double r = a + (b - a) * ValueDouble();
        double lo = Math.Min(a, b), hi = Math.Max(a, b);
        if (r < lo) r = lo;
        if (r > hi) r = hi;
        float f = (float)r;
        // Rounding to float could step past an end by one ulp.
        if (f < (float)lo) f = (float)lo;
        if (f > (float)hi) f = (float)hi;
        return f;
    }

    /// <summary>Uniform point inside the circle of radius 1.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                double x = ValueDouble() * 2 - 1, y = ValueDouble() * 2 - 1;
                if (x * x + y * y <= 1) return new Vector2((float)x, (float)y);
            }
        }
    }

    /// <summary>Uniform point inside the sphere of radius 1.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                double x = ValueDouble() * 2 - 1, y = ValueDouble() * 2 - 1, z = ValueDouble() * 2 - 1;
                if (x * x + y * y + z * z <= 1) return new Vector3((float)x, (float)y, (float)z);
            }
        }
    }

    /// <summary>Uniform point on the surface of the sphere of radius 1.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                double x = ValueDouble() * 2 - 1, y = ValueDouble() * 2 - 1, z = ValueDouble() * 2 - 1;
                double sq = x * x + y * y + z * z;
                if (sq <= 1 && sq > 1e-6)
                {
                    double m = Math.Sqrt(sq);
                    return new Vector3((float)(x / m), (float)(y / m), (float)(z / m));
                }
            }
        }
    }

    /// <summary>Uniformly distributed rotation.</summary>
    public static Quaternion rotationUniform
    {
        get
        {
            double u1 = ValueDouble(), u2 = ValueDouble() * 2 * Math.PI, u3 = ValueDouble() * 2 * Math.PI;
            double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
            return new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3)));
        }
    }
}
