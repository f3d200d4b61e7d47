namespace Vorn.Engine.Tweening;

/// <summary>
/// Entry point of the tweening library: creates tweens and sequences and kills or completes
/// them by target or id. Tweens advance once a frame, in the Update phase, on a hidden
/// object "[Tweens]" that survives scene loads; a tween with a duration of 0 or less jumps to its
/// end and completes in the frame it was made in.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _active = new();
    private static readonly List<Tween> _frameSnapshot = new();
    private static TweenRunner? _runner;
    private static EngineLoop? _loop;

    static Tweens()
    {
        EngineLoop.started += _ => ResetState();
        EngineLoop.beforeRender += CompleteInstantTweens;
    }

    /// <summary>The ease of every tween that sets none: <see cref="Ease.OutQuad"/>.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens alive (not killed), sequence members not counted.</summary>
    public static int activeCount { get { Prune(); return _active.Count; } }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Float);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Vector2);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Vector3);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Vector4);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Color);

    /// <summary>A tween of a float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        var t = To(() => v, x => { v = x; onValue(x); }, to, duration);
        t.From(from);
        return t;
    }

    /// <summary>An empty sequence, playing.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Register(s);
        return s;
    }

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        using var snapshot = new PooledSnapshot<Tween>(_active);
        foreach (var t in snapshot.Items)
        {
            if (!t.isActive || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        Prune();
        return n;
    }

    /// <summary>Completes every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object targetOrId)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        using var snapshot = new PooledSnapshot<Tween>(_active);
        foreach (var t in snapshot.Items)
        {
            if (!t.isActive || !Matches(t, targetOrId)) continue;
            t.Complete();
            n++;
        }
        Prune();
        return n;
    }

    /// <summary>Pauses every tween whose target or id is <paramref name="targetOrId"/>.</summary>
    public static int Pause(object targetOrId) => ForEach(targetOrId, t => t.Pause());

    /// <summary>Resumes every tween whose target or id is <paramref name="targetOrId"/>.</summary>
    public static int Play(object targetOrId) => ForEach(targetOrId, t => t.Play());

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        using var snapshot = new PooledSnapshot<Tween>(_active);
        foreach (var t in snapshot.Items)
        {
            if (!t.isActive) continue;
            t.Kill(complete);
            n++;
        }
        Prune();
        return n;
    }

    /// <summary>True when a live tween has <paramref name="targetOrId"/> as target or id.</summary>
    public static bool IsTweening(object targetOrId)
    {
        if (targetOrId == null) return false;
        foreach (var t in _active) if (t.isActive && Matches(t, targetOrId)) return true;
        return false;
    }

    internal static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T end, float duration, TweenValueOps<T> ops) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tweener<T>(getter, setter, end, duration, ops);
        if (!float.IsFinite(duration) || ops.IsInvalid(end))
        {
            // Refused: the caller still gets a tween to chain on, but it is dead and moves nothing.
            Debug.LogWarning($"Tween refused: its time ({duration}) or target ({end}) is not a number");
            t.KillSilently();
            return t;
        }
        Register(t);
        return t;
    }

    internal static void Register(Tween tween)
    {
        EnsureRunner();
        tween.CreatedThisFrame = true;
        _active.Add(tween);
    }

    internal static void Unregister(Tween tween) => _active.Remove(tween);

    /// <summary>Advances every tween (called by the runner in Update).</summary>
    internal static void Update(float scaledDelta, float unscaledDelta)
    {
        if (_active.Count == 0) return;
        // One reused snapshot for the frame; calls made from tween callbacks take their own copies.
        _frameSnapshot.Clear();
        _frameSnapshot.AddRange(_active);
        foreach (var t in _frameSnapshot)
        {
            t.CreatedThisFrame = false;
            if (!t.isActive || t.Parent != null) continue;
            t.Advance(t.isUnscaled ? unscaledDelta : scaledDelta);
        }
        _frameSnapshot.Clear();
        Prune();
    }

    /// <summary>Completes tweens made after this frame's update that have nothing to wait for (after LateUpdate).</summary>
    private static void CompleteInstantTweens()
    {
        bool any = false;
        foreach (var t in _active) if (t.CreatedThisFrame) { any = true; break; }
        if (!any) return;
        using var snapshot = new PooledSnapshot<Tween>(_active);
        foreach (var t in snapshot.Items)
        {
            if (!t.CreatedThisFrame) continue;
            t.CreatedThisFrame = false;
            if (!t.isActive || t.Parent != null || t.delay > 0f || t.fullDuration > 0f) continue;
            t.Advance(0f);
        }
        Prune();
    }

    private static int ForEach(object targetOrId, Action<Tween> action)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        using var snapshot = new PooledSnapshot<Tween>(_active);
        foreach (var t in snapshot.Items)
        {
            if (!t.isActive || !Matches(t, targetOrId)) continue;
            action(t);
            n++;
        }
        return n;
    }

    private static bool Matches(Tween t, object key) =>
        ReferenceEquals(t.target, key) || (t.id != null && Equals(t.id, key));

    private static void Prune() => _active.RemoveAll(t => !t.isActive || t.Parent != null);

    private static void EnsureRunner()
    {
        var loop = EngineLoop.Current;
        if (!ReferenceEquals(loop, _loop)) { ResetState(); _loop = loop; }
        if (_runner != null) return;
        var go = new GameObject("[Tweens]");
        EngineObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<TweenRunner>();
    }

    private static void ResetState()
    {
        _active.Clear();
        _frameSnapshot.Clear();
        _runner = null;
        _loop = null;
    }
}
