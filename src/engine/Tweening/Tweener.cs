namespace Vorn.Engine.Tweening;

/// <summary>
/// A tween of one value read with a getter and written with a setter (a position, a colour,
/// a float...). Made by <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/> and
/// the extension helpers.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenValueOps<T> _ops;
    private readonly float _duration;
    private T _endSetting;
    private T _start;
    private T _end;
    private T _change;
    private bool _hasFrom;
    private T _from;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, TweenValueOps<T> ops)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = end;
        _ops = ops;
        _duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    }

    public override float duration => _duration;

    /// <summary>The values captured at the first start.</summary>
    public T startValue => _start;

    /// <summary>The end values (absolute once started).</summary>
    public T endValue => hasStarted ? _end : _endSetting;

    /// <summary>Starts from <paramref name="value"/> instead of the value read at the start.</summary>
    public Tweener<T> From(T value)
    {
        _hasFrom = true;
        _from = value;
        return this;
    }

    /// <summary>Changes the end value; a started tween keeps its start and plays on towards the new end.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        _endSetting = value;
        if (hasStarted)
        {
            _end = isRelative ? _ops.Add(_start, value) : value;
            _change = _ops.Sub(_end, _start);
        }
        return this;
    }

    protected override void CaptureStart()
    {
        T current;
        try { current = _hasFrom ? _from : _getter(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            KillSilently();
            return;
        }
        _start = current;
        _end = isRelative ? _ops.Add(_start, _endSetting) : _endSetting;
        _change = _ops.Sub(_end, _start);
    }

    protected override void Apply(int loopIndex, float t)
    {
        if (TargetGone) { KillSilently(); return; }
        var share = loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? 1f - t : t;
        var eased = EaseFunctions.Evaluate(ease, share);
        var from = _start;
        if (loopType == LoopType.Incremental && loopIndex > 0)
        {
            for (int i = 0; i < loopIndex; i++) from = _ops.Add(from, _change);
        }
        var value = _ops.Lerp(from, _ops.Add(from, _change), eased);
        if (_ops.IsInvalid(value))
        {
            Debug.LogWarning("Tween killed: it computed a value that is not a number");
            KillSilently();
            return;
        }
        try { _setter(value); }
        catch (Exception e)
        {
            Debug.LogException(e);
            KillSilently();
        }
    }
}
