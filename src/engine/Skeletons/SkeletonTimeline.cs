namespace Vorn.Engine;

/// <summary>What a timeline drives.</summary>
internal enum SkeletonTimelineKind : byte
{
    Rotate,
    Translate,
    Scale,
    Color,
}

/// <summary>
/// Linear keys of one bone or slot property: <see cref="Times"/> ascending, <see cref="Values"/>
/// holding <see cref="Width"/> numbers per key. Sampling before the first key gives the first key's
/// values, after the last the last's.
/// </summary>
internal sealed class SkeletonTimeline(SkeletonTimelineKind kind, int target, float[] times, float[] values)
{
    public SkeletonTimelineKind Kind { get; } = kind;
    /// <summary>Bone index (rotate, translate, scale) or slot index (colour).</summary>
    public int Target { get; } = target;
    public float[] Times { get; } = times;
    public float[] Values { get; } = values;
    public int Width => Values.Length / Times.Length;

    public static int WidthOf(SkeletonTimelineKind kind) => kind switch
    {
        SkeletonTimelineKind.Rotate => 1,
        SkeletonTimelineKind.Color => 4,
        _ => 2,
    };

    /// <summary>The value <paramref name="i"/> of the keys at <paramref name="time"/>.</summary>
    public float Sample(float time, int i)
    {
        var t = Times;
        int w = Width;
        if (time <= t[0]) return Values[i];
        int last = t.Length - 1;
        if (time >= t[last]) return Values[last * w + i];
        int hi = Array.BinarySearch(t, time);
        if (hi >= 0) return Values[hi * w + i];
        hi = ~hi;
        int lo = hi - 1;
        float f = (time - t[lo]) / (t[hi] - t[lo]);
        float a = Values[lo * w + i], b = Values[hi * w + i];
        return a + (b - a) * f;
    }
}
