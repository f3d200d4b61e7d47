namespace Vorn.Engine;

/// <summary>
/// The pose and animation tracks a skeleton component plays, made from its skeleton data on first
/// use and dropped when the data changes. The component keeps its settings; this holds what they make.
/// </summary>
internal sealed class SkeletonPlayer
{
    private Skeleton? _skeleton;
    private SkeletonAnimationState? _state;

    /// <summary>The pose as it is, without making one.</summary>
    internal Skeleton? Current => _skeleton;

    /// <summary>The pose, made from <paramref name="data"/> when there is none yet; null without data.</summary>
    internal Skeleton? Skeleton(SkeletonData? data)
    {
        Build(data);
        return _skeleton;
    }

    /// <summary>The tracks, made from <paramref name="data"/> when there are none yet; null without data.</summary>
    internal SkeletonAnimationState? State(SkeletonData? data)
    {
        Build(data);
        return _state;
    }

    /// <summary>Forgets the pose and tracks (the skeleton data changed).</summary>
    internal void Drop()
    {
        _skeleton = null;
        _state = null;
    }

    private void Build(SkeletonData? data)
    {
        if (_skeleton != null || data == null) return;
        _skeleton = new Skeleton(data);
        _state = new SkeletonAnimationState(data);
    }

    /// <summary>The animation playing on track 0, else <paramref name="startName"/>.</summary>
    internal string? AnimationName(string? startName)
    {
        var current = _state?.GetCurrent(0);
        return current != null ? current.animation.name : startName;
    }

    /// <summary>Plays <paramref name="animationName"/> on track 0 and applies the pose; a script that set track 0
    /// before the first frame keeps what it set. False without skeleton data.</summary>
    internal bool Begin(SkeletonData? data, string? animationName, bool loop)
    {
        Build(data);
        if (_state == null) return false;
        if (!string.IsNullOrEmpty(animationName) && _state.GetCurrent(0) == null) _state.Play(0, animationName, loop);
        _state.Apply(_skeleton!);
        return true;
    }

    /// <summary>Moves the tracks on by <paramref name="delta"/> seconds and applies the pose; false with nothing to play.</summary>
    internal bool Advance(float delta)
    {
        if (_state == null) return false;
        _state.Update(delta);
        _state.Apply(_skeleton!);
        return true;
    }

    /// <summary>The time scale to keep when <paramref name="value"/> is set: a non-finite value is ignored with a warning.</summary>
    internal static float TimeScale(float value, float current, string component, string name)
    {
        if (float.IsFinite(value)) return value;
        Debug.LogWarning($"{component} '{name}': the time scale {value} is not a number; it stays {current}");
        return current;
    }
}
