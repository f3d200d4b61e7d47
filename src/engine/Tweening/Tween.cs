namespace Vorn.Engine.Tweening;

/// <summary>
/// A running animation of values over time: a <see cref="Tweener{T}"/> or a <see cref="Sequence"/>.
/// <para>
/// A tween is created playing and advances in the engine frame (scaled time unless
/// <see cref="SetUpdate"/> asks for unscaled time). It waits out its delay, captures its start
/// values when it first starts, plays its loops and is killed when it completes. A tween whose
/// target engine object was destroyed stops silently. The setting methods return the tween so
/// they can be chained.
/// </para>
/// </summary>
public abstract class Tween
{
    private bool _playing = true;
    private float _delayElapsed;
    private float _position;
    private Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;
    private int _completedLoops;

    internal Sequence? Parent;
    internal bool CreatedThisFrame = true;

    protected Tween() { }

    /// <summary>The object this tween animates (an engine object stops the tween when it is destroyed), or none.</summary>
    public object? target { get; private set; }

    /// <summary>An optional id the caller can kill or complete by.</summary>
    public object? id { get; set; }

    /// <summary>Seconds waited before the first start.</summary>
    public float delay { get; private set; }

    /// <summary>Number of loops; -1 loops forever. 0 is taken as 1.</summary>
    public int loops { get; private set; } = 1;

    public LoopType loopType { get; private set; } = LoopType.Restart;

    /// <summary>True when the tween advances with the unscaled frame time.</summary>
    public bool isUnscaled { get; private set; }

    public Ease ease { get; private set; } = Tweens.defaultEase;

    /// <summary>True when the end values are offsets from the start values.</summary>
    public bool isRelative { get; private set; }

    /// <summary>Seconds of one loop.</summary>
    public abstract float duration { get; }

    /// <summary>Seconds played since the start (after the delay), over all loops.</summary>
    public float elapsed => _position;

    /// <summary>Loops completed so far.</summary>
    public int completedLoops => _completedLoops;

    /// <summary>True once the start values were captured (the delay is over).</summary>
    public bool hasStarted { get; private set; }

    /// <summary>True until the tween is killed (completion kills it).</summary>
    public bool IsActive() => isActive;

    internal bool isActive { get; private set; } = true;

    /// <summary>True once the tween reached its end.</summary>
    public bool IsComplete() => _isCompleteFlag;

    private bool _isCompleteFlag;

    /// <summary>True while the tween is active, not paused and not complete.</summary>
    public bool IsPlaying() => isActive && _playing && !_isCompleteFlag;

    /// <summary>Seconds of all loops, without the delay; infinity for endless loops.</summary>
    public float fullDuration => loops < 0 ? float.PositiveInfinity : duration * Math.Max(1, loops);

    public Tween SetTarget(object? value) { target = value; return this; }
    public Tween SetId(object? value) { id = value; return this; }
    public Tween SetDelay(float seconds) { delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f; return this; }

    /// <summary>Sets the loop count (0 plays once, -1 loops forever) and how loops follow each other.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count == 0 ? 1 : count < 0 ? -1 : count;
        loopType = type;
        return this;
    }

    /// <summary>Advances with the unscaled frame time when <paramref name="unscaled"/> is true.</summary>
    public Tween SetUpdate(bool unscaled) { isUnscaled = unscaled; return this; }

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>Takes the end values as offsets from the start values (applied when the start values are captured).</summary>
    public Tween SetRelative(bool relative = true) { isRelative = relative; return this; }

    public Tween OnStart(Action? callback) { _onStart = callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnStepComplete(Action? callback) { _onStepComplete = callback; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    /// <summary>Pauses the tween where it is.</summary>
    public Tween Pause() { _playing = false; return this; }

    /// <summary>Resumes a paused tween.</summary>
    public Tween Play() { _playing = true; return this; }

    /// <summary>
    /// Goes back to the start values captured at the first start and plays again from the
    /// beginning (the delay included, unless <paramref name="includeDelay"/> is false).
    /// </summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (!isActive) return this;
        _isCompleteFlag = false;
        _completedLoops = 0;
        _position = 0f;
        _delayElapsed = includeDelay ? 0f : delay;
        if (hasStarted) Apply(0, 0f);
        _playing = true;
        return this;
    }

    /// <summary>Jumps to the end values, calls the completion callback and kills the tween.
    /// An endless tween ends where its current loop ends.</summary>
    public void Complete()
    {
        if (!isActive || _isCompleteFlag) return;
        if (Parent != null) return;
        if (!hasStarted) StartNow();
        if (!isActive) return;
        var end = loops < 0 ? (MathF.Floor(_position / Math.Max(duration, 1e-6f)) + 1f) * duration : fullDuration;
        SetPosition(end, forceComplete: true);
    }

    /// <summary>Kills the tween, completing it first when <paramref name="complete"/> is true.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete && Parent == null)
        {
            Complete();
            if (!isActive) return;
        }
        isActive = false;
        Invoke(_onKill);
        OnKilled();
    }

    /// <summary>Kills without calling anything (the target went away).</summary>
    internal void KillSilently()
    {
        if (!isActive) return;
        isActive = false;
        OnKilled();
    }

    protected virtual void OnKilled() { }

    /// <summary>Captures the start values (and turns relative end values into absolute ones).</summary>
    protected abstract void CaptureStart();

    /// <summary>Applies the values at the share <paramref name="t"/> of loop <paramref name="loopIndex"/>.</summary>
    protected abstract void Apply(int loopIndex, float t);

    /// <summary>True when the target was an engine object that has been destroyed.</summary>
    internal bool TargetGone => target is EngineObject eo && eo == null;

    /// <summary>Advances a root tween by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!isActive || !_playing || _isCompleteFlag) return;
        if (TargetGone) { KillSilently(); return; }
        if (!hasStarted)
        {
            _delayElapsed += dt;
            if (_delayElapsed < delay) return;
            dt = _delayElapsed - delay;
            StartNow();
            if (!isActive) return;
        }
        SetPosition(_position + dt, forceComplete: false);
    }

    private void StartNow()
    {
        hasStarted = true;
        CaptureStart();
        Invoke(_onStart);
    }

    /// <summary>Moves to <paramref name="position"/> seconds (over all loops) and applies the values there.</summary>
    internal void SetPosition(float position, bool forceComplete)
    {
        var total = fullDuration;
        if (position < 0f) position = 0f;
        if (position >= total) position = total;
        _position = position;
        var d = duration;
        int loopIndex;
        float t;
        bool done = forceComplete || position >= total;
        if (d <= 0f)
        {
            loopIndex = loops < 0 ? 0 : Math.Max(1, loops) - 1;
            t = 1f;
            done = true;
        }
        else if (done)
        {
            loopIndex = loops < 0 ? Math.Max(0, (int)MathF.Ceiling(position / d) - 1) : Math.Max(1, loops) - 1;
            t = 1f;
        }
        else
        {
            loopIndex = (int)MathF.Floor(position / d);
            t = (position - loopIndex * d) / d;
        }

        while (_completedLoops < loopIndex)
        {
            _completedLoops++;
            Invoke(_onStepComplete);
            if (!isActive) return;
        }

        Apply(loopIndex, t);
        if (!isActive) return;
        Invoke(_onUpdate);
        if (!isActive) return;
        if (done)
        {
            _completedLoops = loopIndex + 1;
            _isCompleteFlag = true;
            if (Parent != null) { Invoke(_onStepComplete); Invoke(_onComplete); return; }
            Invoke(_onStepComplete);
            if (!isActive) return;
            Invoke(_onComplete);
            Kill();
        }
    }

    /// <summary>Drives a tween inside a sequence to its local <paramref name="position"/>.</summary>
    internal void Goto(float position)
    {
        if (!isActive) return;
        if (position < 0f)
        {
            if (!hasStarted) return;
            if (_isCompleteFlag) { _isCompleteFlag = false; _completedLoops = 0; }
            _position = 0f;
            Apply(0, 0f);
            return;
        }
        if (!hasStarted) StartNow();
        if (!isActive) return;
        if (position < fullDuration && _isCompleteFlag) { _isCompleteFlag = false; _completedLoops = 0; }
        if (_isCompleteFlag) return;
        SetPosition(position, forceComplete: false);
    }

    /// <summary>Marks a tween of a sequence as not started, so a restarted sequence starts it again.</summary>
    internal void ResetForSequence()
    {
        _isCompleteFlag = false;
        _completedLoops = 0;
        _position = 0f;
    }

    private void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
