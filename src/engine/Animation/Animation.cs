using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on its object's tree: one state per clip, played,
/// queued, cross-faded and stopped by name. States advance in scaled time during Update and
/// write their curves' values; events on a clip call a method of that name on the behaviours of
/// this object when playback passes them.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    private readonly List<AnimationState> _states = new();
    private readonly List<string> _queue = new();
    private readonly HashSet<string> _warnedEvents = new(StringComparer.Ordinal);
    private readonly Dictionary<(EngineObject, string), (PropertyBinder.Target T, float Sum, float W)> _sums = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and on start when <see cref="playAutomatically"/> is set.</summary>
    public AnimationClip? clip;

    /// <summary>Plays the default clip when the component starts.</summary>
    public bool playAutomatically = true;

    /// <summary>Clips added to the component (each becomes a state named after the clip).</summary>
    public AnimationClip?[] clips = Array.Empty<AnimationClip?>();

    /// <summary>Wrap mode of states whose clip sets none.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    /// <summary>True while any state plays.</summary>
    public bool isPlaying
    {
        get
        {
            EnsureStates();
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    /// <summary>The state of the clip named <paramref name="name"/>, or none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            EnsureStates();
            return Find(name);
        }
    }

    /// <summary>Walks the states, one per clip, in the order the clips were added (no copy is made; do not add or remove clips while walking).</summary>
    public List<AnimationState>.Enumerator GetEnumerator()
    {
        EnsureStates();
        return _states.GetEnumerator();
    }

    IEnumerator<AnimationState> IEnumerable<AnimationState>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Number of clips.</summary>
    public int GetClipCount()
    {
        EnsureStates();
        return _states.Count;
    }

    /// <summary>The clip of the state named <paramref name="name"/>, or none.</summary>
    public AnimationClip? GetClip(string name) => this[name]?.clip;

    /// <summary>Adds <paramref name="newClip"/> as a state named <paramref name="newName"/> (replacing a state of that name).</summary>
    public void AddClip(AnimationClip newClip, string newName)
    {
        if (newClip == null || string.IsNullOrEmpty(newName))
        {
            Debug.LogError("Animation.AddClip needs a clip and a name");
            return;
        }
        EnsureStates();
        _states.RemoveAll(s => s.name == newName);
        _states.Add(new AnimationState(this, newClip, newName));
    }

    public void RemoveClip(string name)
    {
        EnsureStates();
        _states.RemoveAll(s => s.name == name);
    }

    public void RemoveClip(AnimationClip clip)
    {
        EnsureStates();
        _states.RemoveAll(s => ReferenceEquals(s.clip, clip));
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip != null && Play(DefaultName(), PlayMode.StopSameLayer);

    public bool Play(PlayMode mode) => clip != null && Play(DefaultName(), mode);

    public bool Play(string animation) => Play(animation, PlayMode.StopSameLayer);

    /// <summary>
    /// Plays the state named <paramref name="animation"/> at full weight, stopping the others of
    /// its layer (or all). A state that was stopped starts from its beginning; one that plays goes on.
    /// False (with a warning) when there is no such state.
    /// </summary>
    public bool Play(string animation, PlayMode mode)
    {
        EnsureStates();
        var s = Find(animation);
        if (s == null)
        {
            Debug.LogWarning($"The animation state {animation} could not be played because it couldn't be found!");
            return false;
        }
        foreach (var o in _states)
        {
            if (ReferenceEquals(o, s)) continue;
            if (mode == PlayMode.StopAll || o.layer == s.layer) StopState(o);
        }
        StartState(s, rewind: !s.enabled);
        s.weight = 1f;
        s.FadeSpeed = 0f;
        return true;
    }

    /// <summary>Fades <paramref name="animation"/> in over <paramref name="fadeLength"/> seconds while the others of its layer fade out.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        EnsureStates();
        var s = Find(animation);
        if (s == null)
        {
            Debug.LogWarning($"The animation state {animation} could not be played because it couldn't be found!");
            return;
        }
        if (!(fadeLength > 0f)) { Play(animation, mode); return; }
        if (!s.enabled) { StartState(s, rewind: true); s.weight = 0f; }
        s.FadeTarget = 1f;
        s.FadeSpeed = 1f / fadeLength;
        s.StopWhenFadedOut = false;
        foreach (var o in _states)
        {
            if (ReferenceEquals(o, s) || !o.enabled) continue;
            if (mode != PlayMode.StopAll && o.layer != s.layer) continue;
            o.FadeTarget = 0f;
            o.FadeSpeed = 1f / fadeLength;
            o.StopWhenFadedOut = true;
        }
    }

    /// <summary>
    /// Plays <paramref name="animation"/> after every other state has finished (or at once);
    /// returns the state, or none when there is no such clip.
    /// </summary>
    public AnimationState? PlayQueued(string animation, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        EnsureStates();
        var s = Find(animation);
        if (s == null)
        {
            Debug.LogWarning($"The animation state {animation} could not be queued because it couldn't be found!");
            return null;
        }
        if (queue == QueueMode.PlayNow || !isPlaying)
        {
            Play(animation, mode);
            StartState(s, rewind: true);
            return s;
        }
        _queue.Add(animation);
        return s;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        EnsureStates();
        _queue.Clear();
        foreach (var s in _states) StopState(s);
    }

    /// <summary>Stops and rewinds the state named <paramref name="name"/>.</summary>
    public void Stop(string name)
    {
        var s = this[name];
        if (s != null) StopState(s);
        _queue.RemoveAll(q => q == name);
    }

    public bool IsPlaying(string name) => this[name] is { enabled: true };

    /// <summary>Rewinds every state.</summary>
    public void Rewind()
    {
        EnsureStates();
        foreach (var s in _states) s.time = 0f;
    }

    public void Rewind(string name)
    {
        var s = this[name];
        if (s != null) s.time = 0f;
    }

    /// <summary>Writes the values of the playing states at their current times.</summary>
    public void Sample()
    {
        EnsureStates();
        Apply();
    }

    protected override void Start()
    {
        EnsureStates();
        if (playAutomatically && clip != null && !isPlaying) Play();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (_states.Count == 0) return;
        Advance(dt);
    }

    /// <summary>Moves the playing states on by <paramref name="dt"/> seconds, raising their events and writing their values.</summary>
    internal void Advance(float dt)
    {
        bool any = false;
        if (AnyEvents())
        {
            // Event handlers may add or remove clips: walk a copy.
            using var states = new PooledSnapshot<AnimationState>(_states);
            foreach (var s in states.Items)
            {
                if (!s.enabled) continue;
                any = true;
                if (!StepState(s, dt)) return;
            }
        }
        else
        {
            foreach (var s in _states)
            {
                if (!s.enabled) continue;
                any = true;
                StepState(s, dt);
            }
        }
        if (!any) return;
        Apply();
        // Stopping runs no hook: the list cannot change during this walk.
        foreach (var s in _states)
        {
            if (!s.enabled) continue;
            var wrap = s.EffectiveWrap;
            var l = s.length;
            bool ended = s.speed >= 0 ? s.time >= l : s.time <= 0f;
            if (ended && wrap == WrapMode.Once) StopState(s);
        }
        if (_queue.Count > 0 && !isPlaying)
        {
            var next = _queue[0];
            _queue.RemoveAt(0);
            var q = Find(next);
            if (q != null) { StartState(q, rewind: true); q.weight = 1f; }
        }
    }

    private bool isActiveAndEnabledSafe => this != null;

    private bool AnyEvents()
    {
        foreach (var s in _states) if (s.enabled && s.clip.EventList.Count > 0) return true;
        return false;
    }

    // Moves one playing state on; false when one of its event handlers destroyed this component.
    private bool StepState(AnimationState s, float dt)
    {
        var before = s.time;
        s.time += dt * s.speed;
        if (s.FadeSpeed > 0f)
        {
            s.weight = Mathf.MoveTowards(s.weight, s.FadeTarget, s.FadeSpeed * dt);
            if (s.weight == s.FadeTarget)
            {
                s.FadeSpeed = 0f;
                if (s.FadeTarget <= 0f && s.StopWhenFadedOut) { StopState(s); return true; }
            }
        }
        RaiseEvents(s, before, s.time);
        return isActiveAndEnabledSafe;
    }

    private void Apply()
    {
        // Weighted blend per property; a total weight below 1 keeps part of the current value.
        var sums = _sums;
        sums.Clear();
        foreach (var s in _states)
        {
            if (!s.enabled || s.weight <= 0f) continue;
            Bind(s);
            var local = LocalTime(s);
            for (int i = 0; i < s.Bound!.Count; i++)
            {
                var (target, curve) = s.Bound[i];
                if (target == null || target.Owner == null) continue;
                var key = (target.Owner, s.clip.Curves[i].Property);
                var v = curve.Evaluate(local);
                if (sums.TryGetValue(key, out var acc)) sums[key] = (acc.T, acc.Sum + v * s.weight, acc.W + s.weight);
                else sums[key] = (target, v * s.weight, s.weight);
            }
        }
        foreach (var (_, (t, sum, w)) in sums)
        {
            try
            {
                if (w >= 0.9999f) t.Set(sum / w);
                else t.Set(t.Get() * (1f - w) + sum);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        foreach (var ((owner, _), _) in sums) AnimationNotice.Notify(owner);
        sums.Clear();
    }

    private static float LocalTime(AnimationState s)
    {
        var l = s.length;
        if (l <= 0f) return 0f;
        var t = s.time;
        switch (s.EffectiveWrap)
        {
            case WrapMode.Loop:
                t %= l;
                if (t < 0) t += l;
                return t;
            case WrapMode.PingPong:
                return Mathf.PingPong(Math.Abs(t), l);
            default:
                return Math.Clamp(t, 0f, l);
        }
    }

    private void RaiseEvents(AnimationState s, float from, float to)
    {
        var events = s.clip.EventList;
        if (events.Count == 0 || from == to) return;
        var l = s.length;
        var wrap = s.EffectiveWrap;
        if (wrap is WrapMode.Loop or WrapMode.PingPong && l > 0f)
        {
            // Walk each whole pass between the two times.
            int first = (int)MathF.Floor(Math.Min(from, to) / l);
            int last = (int)MathF.Floor(Math.Max(from, to) / l);
            for (int pass = first; pass <= last; pass++)
            {
                float a = Math.Max(Math.Min(from, to), pass * l) - pass * l;
                float b = Math.Min(Math.Max(from, to), (pass + 1) * l) - pass * l;
                bool backwards = wrap == WrapMode.PingPong && (pass & 1) == 1;
                if (backwards) (a, b) = (l - b, l - a);
                Fire(s, events, a, b, includeStart: pass != first && !backwards);
                if (this == null) return;
            }
            return;
        }
        float lo = Math.Clamp(Math.Min(from, to), 0f, l), hi = Math.Clamp(Math.Max(from, to), 0f, l);
        Fire(s, events, lo, hi, includeStart: from == 0f && to > 0f);
    }

    private void Fire(AnimationState s, IReadOnlyList<AnimationEvent> events, float a, float b, bool includeStart)
    {
        foreach (var e in events.ToArray())
        {
            bool hit = e.time > a && e.time <= b || includeStart && e.time == a;
            if (!hit) continue;
            e.animationState = s;
            Send(e);
            e.animationState = null;
            if (this == null || !s.enabled) return;
        }
    }

    private void Send(AnimationEvent e)
    {
        bool received = false;
        foreach (var b in gameObject.GetComponents<Behaviour>())
        {
            var m = FindMethod(b.GetType(), e.functionName);
            if (m == null) continue;
            received = true;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new object?[] { Argument(ps[0].ParameterType, e) };
            try { m.Invoke(b, args); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        if (!received && _warnedEvents.Add(e.functionName))
            Debug.LogWarning($"AnimationEvent '{e.functionName}' on '{gameObject.name}' has no receiver");
    }

    private static object? Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(string)) return e.stringParameter;
        if (t == typeof(float)) return e.floatParameter;
        if (t == typeof(int)) return e.intParameter;
        if (t == typeof(AnimationEvent)) return e;
        if (typeof(EngineObject).IsAssignableFrom(t)) return e.objectReferenceParameter;
        return null;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1)
                {
                    var p = ps[0].ParameterType;
                    if (p == typeof(string) || p == typeof(float) || p == typeof(int) || p == typeof(AnimationEvent) || typeof(EngineObject).IsAssignableFrom(p))
                        return m;
                }
            }
        }
        return null;
    }

    private void Bind(AnimationState s)
    {
        var bound = s.Bound;
        if (bound != null && !s.Rebind && bound.Count == s.clip.Curves.Count) return;
        if (bound == null) s.Bound = bound = new();
        else bound.Clear();
        foreach (var c in s.clip.Curves) bound.Add((PropertyBinder.Resolve(transform, c), c.Curve));
        s.Rebind = false;
    }

    private void StartState(AnimationState s, bool rewind)
    {
        if (rewind) s.time = s.speed >= 0 ? 0f : s.length;
        s.enabled = true;
        s.Rebind = true;
    }

    private static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.time = 0f;
        s.FadeSpeed = 0f;
        s.weight = 1f;
    }

    private AnimationState? Find(string name)
    {
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    private string DefaultName()
    {
        EnsureStates();
        foreach (var s in _states) if (ReferenceEquals(s.clip, clip)) return s.name;
        return clip!.name;
    }

    private void EnsureStates()
    {
        if (clip != null && !HasState(clip)) _states.Add(new AnimationState(this, clip, clip.name));
        foreach (var c in clips)
            if (c != null && !HasState(c)) _states.Add(new AnimationState(this, c, c.name));
    }

    private bool HasState(AnimationClip c)
    {
        foreach (var s in _states) if (ReferenceEquals(s.clip, c)) return true;
        return false;
    }
}
