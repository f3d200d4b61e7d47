using Vorn.Engine;
using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn.T;

/// <summary>
/// Hands out the pooled <see cref="Timer"/> components of the persistent object "TimerCpts",
/// keeps the handed-out ones in a running list and takes released ones back into a free list that
/// is reused first in, first out. Only <see cref="Once(float, Timer.D, object?, bool)"/> and
/// <see cref="Loop(float, Timer.D, int, object?, bool)"/> start the timer they make.
/// </summary>
[LuaExpose]
public sealed class TimerFacade : MonoSingle<TimerFacade>
{
    public const string TimerObjectName = "TimerCpts";

    /// <summary>The scene object "TimerCpts" that carries every timer.</summary>
    public GameObject? timerGO;

    /// <summary>Released timers, oldest first (disabled components with cleared state).</summary>
    [LuaIgnore]
    public List<Timer>? freeTimers = new();

    /// <summary>Handed-out timers, in hand-out order.</summary>
    [LuaIgnore]
    public List<Timer>? runningTimers = new();

    private bool _disposed;

    protected override void Awake()
    {
        base.Awake();
        timerGO = new GameObject(TimerObjectName);
        DontDestroyOnLoad(timerGO);
    }

    // ----- hand-out -----

    /// <summary>A timer from the pool, not started.</summary>
    public Timer GetTimer(float interval, int repeatCount, bool releaseOnComplete = false)
        => CreateTimer(interval, repeatCount, releaseOnComplete, true);

    /// <summary>A timer from the pool with its typed tick callback, not started.</summary>
    // Scripts reach the script-function form of this member; a script function must not turn into a typed callback here.
    [LuaIgnore]
    public Timer GetTimer(float interval, int repeatCount, bool releaseOnComplete, Timer.D onTimer)
    {
        var t = CreateTimer(interval, repeatCount, releaseOnComplete, true);
        t.onTimer = onTimer;
        return t;
    }

    /// <summary>A timer from the pool with its script tick callback (when given), not started.</summary>
    public Timer GetTimer(float interval, int repeatCount, bool releaseOnComplete, LuaFunction? luaFunction, LuaTable? luaTable = null)
    {
        var t = CreateTimer(interval, repeatCount, releaseOnComplete, true);
        if (luaFunction is not null) t.OnTimer(luaFunction, luaTable);
        return t;
    }

    /// <summary>A one-period timer that releases itself, started at once.</summary>
    // Scripts reach the script-function form of this member; a script function must not turn into a typed callback here.
    [LuaIgnore]
    public Timer Once(float interval, Timer.D onTimer, object? followData = null, bool coverBefore = true)
        => StartTyped(interval, 1, onTimer, followData, coverBefore);

    /// <summary>A one-period timer with a script tick callback that releases itself, started at once.</summary>
    public Timer Once(float interval, LuaFunction luaFunction, LuaTable? luaTable, object? followData = null, bool coverBefore = true)
        => StartLua(interval, 1, luaFunction, luaTable, followData, coverBefore);

    /// <summary>A timer of <paramref name="repeatCount"/> periods (0 = forever) that releases itself when done, started at once.</summary>
    // Scripts reach the script-function form of this member; a script function must not turn into a typed callback here.
    [LuaIgnore]
    public Timer Loop(float interval, Timer.D onTimer, int repeatCount = 0, object? followData = null, bool coverBefore = true)
        => StartTyped(interval, repeatCount, onTimer, followData, coverBefore);

    public Timer Loop(float interval, LuaFunction luaFunction, LuaTable? luaTable, int repeatCount = 0, object? followData = null, bool coverBefore = true)
        => StartLua(interval, repeatCount, luaFunction, luaTable, followData, coverBefore);

    private Timer StartTyped(float interval, int repeatCount, Timer.D onTimer, object? followData, bool coverBefore)
    {
        if (coverBefore)
        {
            var old = FindRunningTimer(onTimer, true, false, false);
            if (old != null) ReleaseTimer(old, TimerReleaseType.Cache);
        }
        var t = CreateTimer(interval, repeatCount, true, true);
        t.onTimer = onTimer;
        t.followData = followData;
        t.Play();
        return t;
    }

    private Timer StartLua(float interval, int repeatCount, LuaFunction luaFunction, LuaTable? luaTable, object? followData, bool coverBefore)
    {
        if (coverBefore)
        {
            var old = FindRunningTimer(luaFunction, luaTable, true, false, false);
            if (old != null) ReleaseTimer(old, TimerReleaseType.Cache);
        }
        var t = CreateTimer(interval, repeatCount, true, true);
        t.OnTimer(luaFunction, luaTable);
        t.followData = followData;
        t.Play();
        return t;
    }

    [LuaIgnore]
    internal Timer CreateTimer(float interval, int repeatCount, bool releaseOnComplete, bool cache)
    {
        Timer? t = null;
        var free = freeTimers!;
        while (free.Count > 0 && t == null)
        {
            var first = free[0];
            free.RemoveAt(0);
            if (first == null) continue;
            t = first;
            // A stale holder may have played it while it lay free.
            t.StopRun(false);
            t.Clear();
            t.enabled = true;
            t.ResetId();
        }
        if (t == null) t = timerGO!.AddComponent<Timer>();
        t.interval = interval;
        t.repeatCount = repeatCount;
        t.releaseOnComplete = releaseOnComplete;
        if (cache)
        {
            t.owner = TimerOwner.Running;
            runningTimers!.Add(t);
        }
        return t;
    }

    // ----- release -----

    /// <summary>Gives a timer back: pooled (<see cref="TimerReleaseType.Cache"/>), dropped, or dropped and destroyed.</summary>
    public void ReleaseTimer(Timer? timer, TimerReleaseType releaseType = TimerReleaseType.Cache)
    {
        if (_disposed || destroyed || timer == null) return;
        ReleaseCore(timer!, releaseType);
    }

    /// <summary>
    /// <see cref="ReleaseTimer(Timer, TimerReleaseType)"/> only while the timer still serves the
    /// hand-out <paramref name="id"/> that the caller received; answers whether it released.
    /// </summary>
    public bool ReleaseTimer(Timer? timer, long id, TimerReleaseType releaseType)
    {
        if (timer == null || id == 0 || timer!.id != id) return false;
        if (_disposed || destroyed) return false;
        ReleaseCore(timer, releaseType);
        return true;
    }

    [LuaIgnore]
    internal void ReleaseOnDestroy(Timer timer)
    {
        if (_disposed || destroyed) return;
        ReleaseCore(timer, TimerReleaseType.RemoveAppoint);
    }

    private void ReleaseCore(Timer timer, TimerReleaseType releaseType)
    {
        switch (releaseType)
        {
            case TimerReleaseType.Cache:
                if (timer.owner == TimerOwner.Free) return;
                if (timer.owner == TimerOwner.Running) runningTimers!.RemoveSame(timer);
                timer.StopRun(false);
                timer.Clear();
                timer.enabled = false;
                timer.owner = TimerOwner.Free;
                freeTimers!.Add(timer);
                break;
            case TimerReleaseType.RemoveAppoint:
                timer.StopRun(false);
                timer.Clear();
                RemoveFromOwnerList(timer);
                break;
            case TimerReleaseType.RemoveAppointAndDestroy:
                RemoveFromOwnerList(timer);
                // Destruction completes at the end of the frame: no tick in between.
                timer.StopRun(false);
                timer.Clear();
                Destroy(timer);
                break;
        }
    }

    private void RemoveFromOwnerList(Timer timer)
    {
        if (timer.owner == TimerOwner.Running) runningTimers!.RemoveSame(timer);
        else if (timer.owner == TimerOwner.Free) freeTimers!.RemoveSame(timer);
    }

    // ----- clearing by callback -----

    /// <summary>Releases the first running-list timer whose tick, completion or reset callback is <paramref name="handler"/>.</summary>
    // Scripts reach the script-function form of this member; a script function must not turn into a typed callback here.
    [LuaIgnore]
    public void Clear(Timer.D? handler)
    {
        var t = FindRunningTimer(handler, true, true, true);
        if (t != null) ReleaseTimer(t, TimerReleaseType.Cache);
    }

    /// <summary>Releases the first running-list timer with a script callback of that function and self table.</summary>
    public void Clear(LuaFunction? luaFunction, LuaTable? luaTable)
    {
        var t = FindRunningTimer(luaFunction, luaTable, true, true, true);
        if (t != null) ReleaseTimer(t, TimerReleaseType.Cache);
    }

    /// <summary>Releases every running-list timer with a typed callback bound to <paramref name="handlerTarget"/>.</summary>
    public void ClearByCaller(object? handlerTarget)
    {
        if (handlerTarget is LuaTable table)
        {
            ClearByCaller(table);
            return;
        }
        var list = FindRunningTimersByCaller(handlerTarget, true, true, true);
        if (list == null) return;
        foreach (var t in list) ReleaseTimer(t, TimerReleaseType.Cache);
    }

    /// <summary>Releases every running-list timer with a script callback whose self table is <paramref name="luaTable"/>.</summary>
    public void ClearByCaller(LuaTable? luaTable)
    {
        var list = FindRunningTimersByCaller(luaTable, true, true, true);
        if (list == null) return;
        foreach (var t in list) ReleaseTimer(t, TimerReleaseType.Cache);
    }

    [LuaIgnore]
    internal Timer? FindRunningTimer(Timer.D? handler, bool onTimer, bool onTimerComplete, bool onTimerReset)
    {
        if (handler is null || runningTimers is null) return null;
        foreach (var t in runningTimers)
        {
            if (onTimer && t.onTimer == handler) return t;
            if (onTimerComplete && t.onTimerComplete == handler) return t;
            if (onTimerReset && t.onTimerReset == handler) return t;
        }
        return null;
    }

    [LuaIgnore]
    internal Timer? FindRunningTimer(LuaFunction? luaFunction, LuaTable? luaTable, bool onTimer, bool onTimerComplete, bool onTimerReset)
    {
        if (luaFunction is null || runningTimers is null) return null;
        foreach (var t in runningTimers)
        {
            if (onTimer && Matches(t.TickLua, luaFunction, luaTable)) return t;
            if (onTimerComplete && Matches(t.CompleteLua, luaFunction, luaTable)) return t;
            if (onTimerReset && Matches(t.ResetLua, luaFunction, luaTable)) return t;
        }
        return null;
    }

    [LuaIgnore]
    internal List<Timer>? FindRunningTimersByCaller(object? handlerTarget, bool onTimer, bool onTimerComplete, bool onTimerReset)
    {
        if (handlerTarget is null || runningTimers is null) return null;
        var found = new List<Timer>();
        foreach (var t in runningTimers)
        {
            if ((onTimer && BoundTo(t.onTimer, handlerTarget))
                || (onTimerComplete && BoundTo(t.onTimerComplete, handlerTarget))
                || (onTimerReset && BoundTo(t.onTimerReset, handlerTarget)))
                found.Add(t);
        }
        return found;
    }

    [LuaIgnore]
    internal List<Timer>? FindRunningTimersByCaller(LuaTable? luaTable, bool onTimer, bool onTimerComplete, bool onTimerReset)
    {
        if (luaTable is null || runningTimers is null) return null;
        var found = new List<Timer>();
        foreach (var t in runningTimers)
        {
            if ((onTimer && t.TickLua is { } a && a.SameTable(luaTable))
                || (onTimerComplete && t.CompleteLua is { } b && b.SameTable(luaTable))
                || (onTimerReset && t.ResetLua is { } c && c.SameTable(luaTable)))
                found.Add(t);
        }
        return found;
    }

    private static bool Matches(LuaHandler? h, LuaFunction luaFunction, LuaTable? luaTable)
        => h is not null && h.Same(luaFunction, luaTable, null);

    private static bool BoundTo(Timer.D? d, object target)
    {
        if (d is null) return false;
        foreach (var one in d.GetInvocationList())
            if (ReferenceEquals(one.Target, target)) return true;
        return false;
    }

    // ----- end -----

    protected override void OnDestroy()
    {
        if (!destroyed && !_disposed) DisposeTimers();
        base.OnDestroy();
    }

    private void DisposeTimers()
    {
        _disposed = true;
        var go = timerGO;
        if (go != null)
        {
            foreach (var t in go!.GetComponents<Timer>()) t.Dispose();
            Destroy(go);
        }
        timerGO = null;
        freeTimers = null;
        runningTimers = null;
    }
}
