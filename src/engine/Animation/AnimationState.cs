namespace Vorn.Engine;

/// <summary>The play state of one clip in an <see cref="Animation"/>: time, speed, weight and wrap mode.</summary>
public sealed class AnimationState
{
    internal readonly Animation Owner;
    internal float FadeTarget = 1f;
    internal float FadeSpeed;
    internal bool StopWhenFadedOut;
    internal bool Queued;
    internal List<(PropertyBinder.Target? Target, AnimationCurve Curve)>? Bound;

    /// <summary>Set at every start: the curves' targets are resolved again before the next write (into the same list).</summary>
    internal bool Rebind = true;
    private float _time;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        this.clip = clip;
        this.name = name;
    }

    public AnimationClip clip { get; }

    public string name { get; set; }

    /// <summary>True while the state plays.</summary>
    public bool enabled { get; set; }

    /// <summary>Seconds played; not wrapped (a looping state keeps counting).</summary>
    public float time
    {
        get => _time;
        set => _time = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Play speed; negative plays backwards.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Blend weight, 0 to 1.</summary>
    public float weight { get; set; } = 1f;

    public int layer { get; set; }

    /// <summary>The state's wrap mode (from the clip, else from the animation component).</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>Seconds of the clip.</summary>
    public float length => clip == null ? 0f : clip.length;

    /// <summary>Time as a share of the length (1 = one play).</summary>
    public float normalizedTime
    {
        get => length > 0f ? _time / length : 0f;
        set => _time = float.IsFinite(value) ? value * length : 0f;
    }

    /// <summary>The state's play speed as a share of the length per second.</summary>
    public float normalizedSpeed
    {
        get => length > 0f ? speed / length : 0f;
        set => speed = value * length;
    }

    internal WrapMode EffectiveWrap
    {
        get
        {
            if (wrapMode != WrapMode.Default) return wrapMode;
            if (clip != null && clip.wrapMode != WrapMode.Default) return clip.wrapMode;
            var own = Owner.wrapMode;
            return own == WrapMode.Default ? WrapMode.Once : own;
        }
    }
}
