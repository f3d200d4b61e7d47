namespace Vorn.Engine;

/// <summary>One animation of a skeleton file: its name, its duration (its last key time) and its timelines.</summary>
public sealed class SkeletonClip
{
    internal SkeletonClip(string name, SkeletonTimeline[] timelines)
    {
        this.name = name;
        Timelines = timelines;
        float d = 0f;
        foreach (var t in timelines) d = Math.Max(d, t.Times[^1]);
        duration = d;
    }

    public string name { get; }

    /// <summary>Seconds from the start to the last key.</summary>
    public float duration { get; }

    internal SkeletonTimeline[] Timelines { get; }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/> seconds: rotation adds to the bone's setup
    /// rotation, translation to its setup position, scale multiplies its setup scale, colour
    /// replaces the slot's colour. Properties without a timeline keep what they hold.
    /// </summary>
    internal void Apply(Skeleton skeleton, float time)
    {
        foreach (var t in Timelines)
        {
            switch (t.Kind)
            {
                case SkeletonTimelineKind.Rotate:
                {
                    var b = skeleton.BoneAt(t.Target);
                    b.rotation = b.data.rotation + t.Sample(time, 0);
                    break;
                }
                case SkeletonTimelineKind.Translate:
                {
                    var b = skeleton.BoneAt(t.Target);
                    b.x = b.data.x + t.Sample(time, 0);
                    b.y = b.data.y + t.Sample(time, 1);
                    break;
                }
                case SkeletonTimelineKind.Scale:
                {
                    var b = skeleton.BoneAt(t.Target);
                    b.scaleX = b.data.scaleX * t.Sample(time, 0);
                    b.scaleY = b.data.scaleY * t.Sample(time, 1);
                    break;
                }
                case SkeletonTimelineKind.Color:
                    skeleton.SlotAt(t.Target).color = new Color(t.Sample(time, 0), t.Sample(time, 1), t.Sample(time, 2), t.Sample(time, 3));
                    break;
            }
        }
    }
}
