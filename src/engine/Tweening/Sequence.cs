namespace Vorn.Engine.Tweening;

/// <summary>
/// A timeline of tweens: appended tweens play one after another, joined tweens with the one
/// appended last, inserted tweens at a given time. The sequence owns its tweens: they are
/// driven by it and die with it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween Tween, float At)> _items = new();
    private readonly List<(Action Callback, float At)> _callbacks = new();
    private float _length;
    private float _lastAppendAt;
    private float _lastLocal = -1f;

    internal Sequence() { }

    public override float duration => _length;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(_length, tween, append: true);

    /// <summary>Plays <paramref name="tween"/> together with the tween appended last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendAt, tween, append: false);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Insert(atPosition, tween, append: false);

    /// <summary>Adds an empty gap of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) _length += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_length, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (callback != null) _callbacks.Add((callback, Math.Max(0f, atPosition)));
        return this;
    }

    private Sequence Insert(float at, Tween tween, bool append)
    {
        if (tween == null) return this;
        if (hasStarted)
        {
            Debug.LogWarning("A sequence cannot take new tweens once it has started");
            return this;
        }
        if (tween.Parent != null || !tween.isActive)
        {
            Debug.LogWarning("A tween can belong to one sequence only, and must be alive");
            return this;
        }
        Tweens.Unregister(tween);
        tween.Parent = this;
        at = float.IsFinite(at) ? Math.Max(0f, at) : 0f;
        _items.Add((tween, at));
        if (append) _lastAppendAt = at;
        var full = tween.fullDuration;
        if (float.IsInfinity(full))
        {
            Debug.LogWarning("An endless tween in a sequence plays one loop");
            tween.SetLoops(1, tween.loopType);
            full = tween.fullDuration;
        }
        _length = Math.Max(_length, at + tween.delay + full);
        return this;
    }

    protected override void CaptureStart() { }

    protected override void Apply(int loopIndex, float t)
    {
        var local = t * _length;
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) local = _length - local;
        if (_lastLocal > local && loopType != LoopType.Yoyo)
        {
            // A new loop of a restarting sequence: rewind its tweens in reverse order.
            for (int i = _items.Count - 1; i >= 0; i--) { _items[i].Tween.Goto(-1f); _items[i].Tween.ResetForSequence(); }
            _lastLocal = -1f;
        }
        var previous = _lastLocal;
        foreach (var (tween, at) in _items)
        {
            if (!isActive) return;
            tween.Goto(local - at - tween.delay);
        }
        foreach (var (callback, at) in _callbacks)
        {
            if (!isActive) return;
            bool crossed = local >= previous ? at > previous && at <= local : at < previous && at >= local;
            if (previous < 0f && at == 0f) crossed = true;
            if (!crossed) continue;
            try { callback(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _lastLocal = local;
    }

    protected override void OnKilled()
    {
        foreach (var (tween, _) in _items) tween.Kill();
    }
}
