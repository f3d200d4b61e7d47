namespace Vorn.Engine;

/// <summary>An animation playing, or waiting to play, on a track of a <see cref="SkeletonAnimationState"/>.</summary>
public sealed class SkeletonTrackEntry
{
    internal SkeletonTrackEntry(int trackIndex, SkeletonClip animation, bool loop, float delay)
    {
        this.trackIndex = trackIndex;
        this.animation = animation;
        this.loop = loop;
        this.delay = delay;
    }

    public int trackIndex { get; }
    public SkeletonClip animation { get; }
    public bool loop { get; set; }

    /// <summary>Seconds after the previous entry of the track started at which this one becomes current.</summary>
    public float delay { get; }

    /// <summary>Seconds this entry has played (it keeps counting while a finished entry holds its last pose).</summary>
    public float time { get; internal set; }

    /// <summary>The time the animation is sampled at: wrapped when looping, held at the end otherwise.</summary>
    public float animationTime
    {
        get
        {
            float d = animation.duration;
            if (d <= 0f) return 0f;
            if (loop) return time % d;
            return Math.Min(time, d);
        }
    }

    /// <summary>True once a non-looping entry has reached its end.</summary>
    public bool isComplete => !loop && time >= animation.duration;
}
