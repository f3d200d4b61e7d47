/*
 * Steps a state machine over animation clips and writes the sampled curve values into the object's
 * tree. Rebind loads the parameter defaults and enters the default state, and it must have run
 * before anything plays; assigning the controller or cloning triggers it. Each Update then moves
 * _time on, raises the clip events passed, takes at most one transition and samples the resulting
 * state. Setters such as SetBool only store into _values, which transitions read at the next step.
 * Play instead switches and samples at once.
 */
namespace Vorn.Engine;

/// <summary>
/// Plays the states of a <see cref="RuntimeAnimatorController"/> on its object's tree: one
/// layer, instant transitions driven by parameters and exit times, clip events raised as the
/// legacy animation does. Advances in Update (scaled time, or unscaled with
/// <see cref="updateMode"/>) at <see cref="speed"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private RuntimeAnimatorController? _controller;
    /// <summary>
    /// Holds every parameter type as a float: bools and triggers as 1 or 0, integers by conversion,
    /// which is exact only up to 16,777,216 in magnitude.
    /// </summary>
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps hashes back to parameter names for the id overloads. Only Rebind fills it, and if two
    /// names share a hash the later one wins.
    /// </summary>
    private readonly Dictionary<int, string> _hashNames = new();
    private AnimatorState? _current;
    /// <summary>
    /// Seconds in the current state, not wrapped: a looping state keeps counting, and Sample folds
    /// the value into the clip's length. Exit times and event passes rely on the unwrapped value.
    /// </summary>
    private float _time;
    /// <summary>
    /// Curves of the current clip paired with their resolved targets; null means the next Sample
    /// must resolve them. Curves set on the clip later are not picked up until a state is entered
    /// again.
    /// </summary>
    private List<(PropertyBinder.Target? Target, AnimationCurve Curve)>? _bound;

    /// <summary>The state machine played; setting it restarts at its default state.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Speed factor over every state.</summary>
    public float speed = 1f;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Kept for callers; root motion is not simulated.</summary>
    public bool applyRootMotion;

    /// <summary>
    /// Stays false for a controller without a default state, because Rebind then enters null.
    /// </summary>
    public bool isInitialized => _controller != null && _current != null;

    public bool hasBoundPlayables => isInitialized;

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            // 32-bit FNV-1a, but taking whole UTF-16 characters instead of bytes. The
            // multiplication must wrap, hence unchecked, and the result may be negative. Unlike
            // string.GetHashCode, the value is the same in every process, so callers can keep it.
            uint h = 2166136261;
            foreach (var c in name ?? string.Empty) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>A copy keeps the controller (the asset is shared) and starts at its default state.</summary>
    protected override void OnCloned(Component original, ObjectRemap remap) => Rebind();

    /// <summary>Goes back to the default state with the parameters' default values.</summary>
    public void Rebind()
    {
        _values.Clear();
        _hashNames.Clear();
        _current = null;
        _time = 0f;
        _bound = null;
        if (_controller == null) return;
        foreach (var (n, p) in _controller.Parameters)
        {
            _values[n] = p.Default;
            _hashNames[StringToHash(n)] = n;
        }
        // Comes after the parameters are loaded, and does not sample: the first pose is written by
        // the next Update or Play.
        Enter(_controller.defaultState, 0f);
    }

    /// <summary>Jumps to the state named <paramref name="stateName"/> (at a share of its length when given).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(StripLayer(stateName)), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        _ = layer;
        var s = _controller == null ? null : _controller.FindState(stateNameHash);
        if (s == null)
        {
            Debug.LogWarning($"Animator.Play on '{gameObject.name}': state could not be found");
            return;
        }
        var len = s.clip == null ? 0f : s.clip.length;
        // Negative infinity means no time was given: the current state keeps its time and another
        // starts at 0. Otherwise the share is scaled, so 0.5 of a 2 second clip starts at 1
        // second.
        var t = float.IsNegativeInfinity(normalizedTime) ? (ReferenceEquals(s, _current) ? _time : 0f) : normalizedTime * len;
        Enter(s, t);
        // Writes the pose now, so callers see it without waiting for the next step. No events or
        // transitions are processed here.
        Sample();
    }

    /// <summary>Moves to the state; there is no blending, so this is <see cref="Play(string, int, float)"/> from the start.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        _ = normalizedTransitionDuration;
        // Passes an explicit offset, so even the state already playing restarts, where Play
        // without a time would let it go on.
        Play(stateName, layer, normalizedTimeOffset);
    }

    public void SetTrigger(string name) => Set(name, 1f, AnimatorControllerParameterType.Trigger);
    public void SetTrigger(int id) => SetTrigger(NameOf(id));
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(int id) => ResetTrigger(NameOf(id));
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);
    public void SetBool(int id, bool value) => SetBool(NameOf(id), value);
    public bool GetBool(string name) => Get(name) > 0.5f;
    public bool GetBool(int id) => GetBool(NameOf(id));
    public void SetFloat(string name, float value) => Set(name, value, AnimatorControllerParameterType.Float);
    public void SetFloat(int id, float value) => SetFloat(NameOf(id), value);
    public float GetFloat(string name) => Get(name);
    public float GetFloat(int id) => GetFloat(NameOf(id));
    public void SetInteger(string name, int value) => Set(name, value, AnimatorControllerParameterType.Int);
    public void SetInteger(int id, int value) => SetInteger(NameOf(id), value);
    public int GetInteger(string name) => (int)Get(name);
    public int GetInteger(int id) => GetInteger(NameOf(id));

    /// <summary>True when the controller has a state with that hash.</summary>
    public bool HasState(int layer, int stateID) => (layer == 0 || layer == -1) && _controller != null && _controller.FindState(stateID) != null;

    /// <summary>The state played now (an empty state without a controller).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        _ = layerIndex;
        if (_current == null) return new AnimatorStateInfo(string.Empty, 0f, 0f, 0f, false);
        var len = _current.clip == null ? 0f : _current.clip.length;
        // The share is not wrapped: 5 seconds into a looping 2 second clip gives 2.5, halfway
        // through the third play.
        return new AnimatorStateInfo(_current.name, len > 0f ? _time / len : 0f, len, _current.speed * speed, _current.loop);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (the animator's own step, callable by hand).</summary>
    public void Update(float deltaTime)
    {
        if (_current == null || _controller == null) return;
        var before = _time;
        _time += deltaTime * speed * _current.speed;
        RaiseEvents(before, _time);
        // An event method may have destroyed this object or replaced the controller. Clearing the
        // controller also clears _current through Rebind, so this test covers both before they are
        // used below.
        if (this == null || _current == null) return;
        CheckTransitions();
        Sample();
    }

    protected override void Update()
    {
        Update(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>
    /// Takes the first transition in list order that passes, then stops, so order is priority and a
    /// step never chains through several states. A null source matches any state except the
    /// destination itself, which would otherwise restart every step. Without an exit time or
    /// conditions a transition is never taken.
    /// </summary>
    private void CheckTransitions()
    {
        foreach (var t in _controller!.transitions)
        {
            if (t.source != null && !ReferenceEquals(t.source, _current)) continue;
            if (t.source == null && ReferenceEquals(t.destination, _current)) continue;
            if (t.hasExitTime)
            {
                var len = _current!.clip == null ? 0f : _current.clip.length;
                // A state without a clip length counts as fully played, so exit times up to 1 pass
                // at once. At 1.5 seconds of a 2 second clip the share is 0.75.
                var n = len > 0f ? _time / len : 1f;
                if (n < t.exitTime) continue;
            }
            if (!t.hasExitTime && t.conditions.Length == 0) continue;
            bool ok = true;
            foreach (var c in t.conditions) if (!Holds(c)) { ok = false; break; }
            if (!ok) continue;
            // Triggers are used up only once all conditions hold; until then a set trigger stays
            // pending across steps.
            foreach (var c in t.conditions)
                if (_controller.Parameters.TryGetValue(c.parameter, out var p) && p.Type == AnimatorControllerParameterType.Trigger)
                    _values[c.parameter] = 0f;
            Enter(t.destination, 0f);
            return;
        }
    }

    private bool Holds(AnimatorCondition c)
    {
        // A parameter that does not exist reads as 0, so IfNot holds for it and If does not.
        var v = Get(c.parameter);
        return c.mode switch
        {
            AnimatorConditionMode.If => v > 0.5f,
            AnimatorConditionMode.IfNot => v <= 0.5f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    private void Enter(AnimatorState? state, float time)
    {
        _current = state;
        _time = time;
        // Drops the old clip's targets even when the same state is re-entered.
        _bound = null;
    }

    private void Sample()
    {
        var clip = _current?.clip;
        if (clip == null) return;
        if (_bound == null)
        {
            _bound = new();
            foreach (var c in clip.Curves) _bound.Add((PropertyBinder.Resolve(transform, c), c.Curve));
        }
        var len = clip.length;
        // Looping states wrap; others clamp, so a finished state keeps writing its last pose.
        float local = len <= 0f ? 0f : _current!.loop ? Repeat(_time, len, clip.wrapMode) : Math.Clamp(_time, 0f, len);
        foreach (var (target, curve) in _bound)
        {
            if (target == null || target.Owner == null) continue;
            try { target.Set(curve.Evaluate(local)); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Runs after all writes, so a notified component sees the complete pose rather than half
        // of it.
        foreach (var (target, _) in _bound)
            if (target != null && target.Owner != null) AnimationNotice.Notify(target.Owner);
    }

    /// <summary>
    /// The second modulo handles negative time: -0.5 with length 2 gives -0.5, then 1.5, then 1.5.
    /// </summary>
    private static float Repeat(float t, float len, WrapMode mode) =>
        mode == WrapMode.PingPong ? Mathf.PingPong(Math.Abs(t), len) : ((t % len) + len) % len;

    private void RaiseEvents(float from, float to)
    {
        var clip = _current?.clip;
        // Paused or backward playback raises nothing.
        if (clip == null || clip.EventList.Count == 0 || to <= from) return;
        var len = clip.length;
        // Iterates a snapshot, since an event method may change the clip's event list.
        foreach (var e in clip.EventList.ToArray())
        {
            bool hit;
            // When looping, k picks the latest pass of the event not after the step's end. With
            // length 2, an event at 0.5 and a step from 2.4 to 2.6, k is 1 and the pass at 2.5 is
            // a hit. When not looping, the range excludes its start, so an event at 0 needs the
            // extra test for a step starting at 0.
            if (_current!.loop && len > 0f)
            {
                // count passes of e.time within (from, to]
                var k = MathF.Floor((to - e.time) / len);
                hit = e.time + k * len > from && e.time + k * len <= to;
            }
            else hit = e.time > from && e.time <= to || from == 0f && e.time == 0f;
            if (!hit) continue;
            foreach (var b in gameObject.GetComponents<Behaviour>())
            {
                // Matches only methods without parameters, public or not.
                var m = b.GetType().GetMethod(e.functionName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
                if (m == null) continue;
                // Invoke wraps what the method throws, so the inner exception is logged and the
                // remaining behaviours still get the event.
                try { m.Invoke(b, null); }
                catch (Exception ex) { Debug.LogException(ex.InnerException ?? ex); }
            }
            if (this == null) return;
        }
    }

    private void Set(string name, float value, AnimatorControllerParameterType type)
    {
        if (_controller == null || name == null || !_controller.Parameters.TryGetValue(name, out var p))
        {
            Debug.LogWarning($"Parameter '{name}' does not exist.");
            return;
        }
        // SetTrigger and ResetTrigger also accept a Bool parameter, but transitions do not reset a
        // Bool, so it stays 1 until set back.
        if (p.Type != type && !(type == AnimatorControllerParameterType.Trigger && p.Type == AnimatorControllerParameterType.Bool))
        {
            Debug.LogWarning($"Parameter '{name}' is not a {type}.");
            return;
        }
        _values[name] = value;
    }

    private float Get(string name) => name != null && _values.TryGetValue(name, out var v) ? v : 0f;

    private string NameOf(int id) => _hashNames.TryGetValue(id, out var n) ? n : string.Empty;

    private static string StripLayer(string name) =>
        name != null && name.StartsWith("Base Layer.", StringComparison.Ordinal) ? name["Base Layer.".Length..] : name ?? string.Empty;
}
