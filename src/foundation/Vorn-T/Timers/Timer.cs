using System.Collections;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn.T;

/// <summary>
/// A pooled timer component of "TimerCpts": counts periods of <see cref="interval"/> seconds,
/// ticks at the end of each, stops after <see cref="repeatCount"/> periods (0 = forever), then
/// calls its completion callbacks and, with <see cref="releaseOnComplete"/>, goes back to the pool.
/// Scaled mode (the default) waits out each period in a frame-stepped routine on the scaled
/// clock; unscaled mode sums the unscaled frame time in its own per-frame step and ticks at most
/// once a frame. An interval of 0 or less ticks once a frame.
/// Every hand-out carries a fresh <see cref="id"/>: a holder keeps it and releases with
/// <see cref="Release(long)"/>, so a late release never reaches the timer's next owner.
/// </summary>
[LuaExpose]
public sealed class Timer : Behaviour
{
    /// <summary>A typed timer callback.</summary>
    [LuaExpose]
    public delegate void D(Timer timer);

    public D? onTimer;
    public D? onTimerReset;
    public D? onTimerComplete;

    private LuaHandler? _onTimerLua;
    private LuaHandler? _onTimerResetLua;
    private LuaHandler? _onTimerCompleteLua;
    private long _onTimerLuaId;
    private long _onTimerResetLuaId;
    private long _onTimerCompleteLuaId;

    /// <summary>Any value the owner attaches; the timer never reads it.</summary>
    public object? followData;

    /// <summary>Give the timer back to the pool after the completion callbacks.</summary>
    public bool releaseOnComplete;

    /// <summary>The period in seconds.</summary>
    public float interval;

    /// <summary>Number of periods; 0 = forever.</summary>
    public int repeatCount;

    /// <summary>false: scaled clock; true: unscaled frame time.</summary>
    public bool unscale;

    /// <summary>Rate of the timer; 1 after creation and after every release.</summary>
    public float speed = 1f;

    // Clock reading (of the timer's mode) at which the current period began.
    private double _crtTime0;
    private int _crtCount;
    private float _crtTime;

    [LuaIgnore]
    internal TimerOwner owner;

    private static long _gid = 1;
    private long _id;

    private Coroutine? _runCor;
    // The handle of the last ended routine, taken again by the next start.
    private Coroutine? _spentCor;
    private Run? _run;
    // Raised at every start and stop of the routine: a routine that finds another value ends.
    private int _runGen;
    private bool _updateRunning;

    public Timer()
    {
        _id = _gid++;
    }

    /// <summary>Identity of the current hand-out; 0 while the timer is free.</summary>
    public long id => _id;

    /// <summary>True from a start until a stop, a reset, a release or the last tick.</summary>
    public bool running { get; private set; }

    public bool forever => repeatCount == 0;

    /// <summary>Finished periods.</summary>
    public int count => _crtCount;

    public bool complete => repeatCount != 0 && _crtCount == repeatCount;

    /// <summary>Seconds from the beginning: whole periods plus the time into the current one.</summary>
    public float time
    {
        get
        {
            float whole = interval > 0 ? interval * _crtCount : 0f;
            if (!running || unscale) return whole + _crtTime;
            return whole + (float)(Clock() - _crtTime0);
        }
    }

    [LuaIgnore]
    internal TimerOwner Owner => owner;

    [LuaIgnore]
    internal LuaHandler? TickLua => _onTimerLua;

    [LuaIgnore]
    internal LuaHandler? ResetLua => _onTimerResetLua;

    [LuaIgnore]
    internal LuaHandler? CompleteLua => _onTimerCompleteLua;

    // ----- script callbacks -----

    public void OnTimer(LuaFunction luaFunction, LuaTable? luaTable = null)
        => SetLua(ref _onTimerLua, ref _onTimerLuaId, luaFunction, luaTable);

    public void OnTimerReset(LuaFunction luaFunction, LuaTable? luaTable = null)
        => SetLua(ref _onTimerResetLua, ref _onTimerResetLuaId, luaFunction, luaTable);

    public void OnTimerComplete(LuaFunction luaFunction, LuaTable? luaTable = null)
        => SetLua(ref _onTimerCompleteLua, ref _onTimerCompleteLuaId, luaFunction, luaTable);

    private static void SetLua(ref LuaHandler? slot, ref long slotId, LuaFunction? fun, LuaTable? table)
    {
        DropLua(ref slot, ref slotId);
        if (fun is null) return;
        slot = LuaHandler.Create(fun, table, null, false);
        slotId = slot.id;
    }

    private static void DropLua(ref LuaHandler? slot, ref long slotId)
    {
        var h = slot;
        long hid = slotId;
        slot = null;
        slotId = 0;
        h?.Dispose(hid);
    }

    // A handler the timer owns, or none once it was disposed from outside.
    private static LuaHandler? Live(LuaHandler? h, long hid) => h is not null && h.id == hid ? h : null;

    // ----- control -----

    /// <summary>Starts from the current position when not running.</summary>
    public void Play()
    {
        if (!running) Play(time);
    }

    /// <summary>Restarts at <paramref name="offset"/> seconds from the beginning.</summary>
    public void Play(float offset)
    {
        if (running) StopRun(false);
        if (!(offset > 0)) offset = 0;
        if (interval > 0)
        {
            if (repeatCount != 0 && offset > interval * repeatCount) offset = interval * repeatCount;
            _crtCount = (int)Math.Min(Math.Floor(offset / interval), int.MaxValue);
            _crtTime = offset % interval;
        }
        else
        {
            // No period to divide by: the timer ticks once a frame from count 0.
            _crtCount = 0;
            _crtTime = 0;
        }
        _crtTime0 = Clock() - _crtTime;
        if (repeatCount == 0 || _crtCount < repeatCount) StartRun();
    }

    /// <summary>Pauses, keeping the position.</summary>
    public void Stop()
    {
        if (running) StopRun(true);
    }

    /// <summary>Back to count 0, stopped; then the reset callbacks (typed, then script).</summary>
    public void Reset()
    {
        StopRun(false);
        _crtCount = 0;
        _crtTime = 0;
        _crtTime0 = 0;
        long myId = _id;
        onTimerReset?.Invoke(this);
        if (_id != myId) return;
        Live(_onTimerResetLua, _onTimerResetLuaId)?.Call(this);
    }

    public void ResetPlay()
    {
        Reset();
        Play(0);
    }

    /// <summary>Gives the timer back to the facade's pool (destroys it when there is no facade).</summary>
    public void Release()
    {
        if (TimerFacade.HasInstance) TimerFacade.Instance.ReleaseTimer(this, TimerReleaseType.Cache);
        else Destroy(this);
    }

    /// <summary>
    /// <see cref="Release()"/> only while the timer still serves the hand-out <paramref name="expectedId"/>;
    /// answers whether it released.
    /// </summary>
    public bool Release(long expectedId)
    {
        if (expectedId == 0 || expectedId != _id) return false;
        Release();
        return true;
    }

    /// <summary>Ends the routine, clears every callback and drops the follow data; the position and lists stay.</summary>
    public void Dispose()
    {
        EndRoutine();
        ClearNotifiers();
        followData = null;
    }

    public void ClearNotifiers()
    {
        DropLua(ref _onTimerLua, ref _onTimerLuaId);
        DropLua(ref _onTimerResetLua, ref _onTimerResetLuaId);
        DropLua(ref _onTimerCompleteLua, ref _onTimerCompleteLuaId);
        onTimer = null;
        onTimerReset = null;
        onTimerComplete = null;
    }

    public void ClearFollowData() => followData = null;

    // ----- internals used by the facade -----

    internal void ResetId() => _id = _gid++;

    internal void ClearId() => _id = 0;

    /// <summary>The field reset of a release.</summary>
    internal void Clear()
    {
        ClearId();
        ClearNotifiers();
        followData = null;
        unscale = false;
        _crtCount = 0;
        _crtTime = 0;
        speed = 1f;
        _crtTime0 = 0;
    }

    internal void StartRun()
    {
        if (unscale) _updateRunning = true;
        else
        {
            int gen = ++_runGen;
            // A run still inside its step (this start comes from one of its callbacks) keeps its object.
            var run = _run is { Busy: false } idle ? idle : _run = new Run(this);
            run.Begin(gen);
            var spent = _spentCor;
            _spentCor = null;
            _runCor = RestartCoroutine(spent, run);
        }
        running = true;
    }

    internal void StopRun(bool refreshCrtTime)
    {
        if (unscale) _updateRunning = false;
        else if (_runCor is not null)
        {
            if (refreshCrtTime)
            {
                _crtTime = (float)(Clock() - _crtTime0);
                if (!(interval > 0)) _crtTime = 0;
                else if (_crtTime >= interval) _crtTime = interval - 0.00001f;
            }
            EndRoutine();
        }
        running = false;
    }

    private void EndRoutine()
    {
        _runGen++;
        var c = _runCor;
        _runCor = null;
        if (c is null) return;
        StopCoroutine(c);
        _spentCor = c;
    }

    private double Clock() => unscale ? Time.unscaledTimeAsDouble : Time.timeAsDouble;

    // ----- stepping -----

    protected override void Update()
    {
        if (!_updateRunning || !(speed > 0)) return;
        if (!(interval > 0))
        {
            Tick();
            return;
        }
        _crtTime += Time.unscaledDeltaTime * speed;
        if (_crtTime >= interval)
        {
            _crtTime -= interval;
            Tick();
        }
    }

    /// <summary>
    /// The scaled-mode routine, one object per timer that every run takes again: it waits out the
    /// rest of the current period (or a whole one), ticks, and goes on until a start or stop of the
    /// routine changes the run generation.
    /// </summary>
    private sealed class Run : IEnumerator
    {
        private readonly Timer _timer;
        private int _gen;
        private bool _waiting;
        // The wait under way ends a period that began before the start: the time into it is cleared after.
        private bool _clearAfter;
        private object? _current;
        private WaitForSeconds? _wait;

        public Run(Timer timer) => _timer = timer;

        /// <summary>True while a step runs (its callbacks may start the timer again).</summary>
        public bool Busy { get; private set; }

        public object? Current => _current;

        public void Begin(int gen)
        {
            _gen = gen;
            _waiting = false;
            _current = null;
        }

        public bool MoveNext()
        {
            var t = _timer;
            Busy = true;
            try
            {
                if (_waiting)
                {
                    _waiting = false;
                    if (_gen != t._runGen) return false;
                    if (_clearAfter) t._crtTime = 0;
                    t.TickGuarded();
                    if (_gen != t._runGen) return false;
                }
                if (!(t.interval > 0))
                {
                    _current = t.speed > 0 ? null : Wait(1f);
                    _clearAfter = true;
                }
                else if (t._crtTime > 0)
                {
                    _current = Wait(t.interval - t._crtTime);
                    _clearAfter = true;
                }
                else
                {
                    _current = Wait(t.interval);
                    _clearAfter = false;
                }
                _waiting = true;
                return true;
            }
            finally { Busy = false; }
        }

        public void Reset() => throw new NotSupportedException();

        // The wait of one (rest of a) period at the speed read now; a speed of 0 or less waits forever.
        // The last wait object is reused while the length stays the same.
        private WaitForSeconds Wait(float seconds)
        {
            var speed = _timer.speed;
            var s = speed > 0 ? seconds / speed : float.PositiveInfinity;
            if (_wait is null || _wait.seconds != s) _wait = new WaitForSeconds(s);
            return _wait;
        }
    }

    // A failing callback is logged and the routine keeps the timer going, as the per-frame step does.
    private void TickGuarded()
    {
        try { Tick(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The end of one period.</summary>
    private void Tick()
    {
        _crtCount++;
        bool last = repeatCount != 0 && _crtCount >= repeatCount;
        if (last)
        {
            if (running) StopRun(false);
        }
        else _crtTime0 = Clock();
        long myId = _id;
        onTimer?.Invoke(this);
        if (_id != myId) return;
        Live(_onTimerLua, _onTimerLuaId)?.Call(this);
        if (!last || _id != myId) return;
        onTimerComplete?.Invoke(this);
        if (_id != myId) return;
        Live(_onTimerCompleteLua, _onTimerCompleteLuaId)?.Call(this);
        if (releaseOnComplete && _id == myId) Release();
    }

    protected override void OnDestroy()
    {
        if (TimerFacade.HasInstance) TimerFacade.Instance.ReleaseOnDestroy(this);
        else
        {
            ClearNotifiers();
            followData = null;
        }
    }
}
