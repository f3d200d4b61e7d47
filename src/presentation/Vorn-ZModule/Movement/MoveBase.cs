using Vorn.Engine;
using Vorn.Lua;
using Vorn.T;
using Timer = Vorn.T.Timer;

namespace Vorn.ZModule;

/// <summary>
/// The life every movement behaviour shares: an optional start delay, a run, a break, an end with a
/// configurable end action, pause, and callbacks that receive the behaviour's own object.
/// </summary>
[LuaExpose]
public abstract class MoveBase : Behaviour
{
    /// <summary>What <see cref="End"/> does to the behaviour or its object.</summary>
    [LuaExpose]
    public enum EndAction
    {
        Empty = 0,
        disableMono = 1,
        destroyMono = 2,
        destroyGameObject = 3,
    }

    public Delegates.D_GO? onDelayBreak;
    public Delegates.D_GO? onExeStart;
    public Delegates.D_GO? onExeBreak;
    public Delegates.D_GO? onExeEnd;
    public Delegates.D_GO? onDestroy;
    public bool autoExe;
    public EndAction endAction = EndAction.Empty;
    [LuaIgnore] public bool exeing;
    [LuaIgnore] public Timer? delayTimer;
    [LuaIgnore] public bool paused;

    private long _delayTimerId;

    protected override void Start()
    {
        if (autoExe) Play(0f);
    }

    protected override void OnDestroy()
    {
        FinalizeDelayTimer();
        onDestroy?.Invoke(gameObject);
    }

    public virtual void Play(float delay = 0f)
    {
        if (!ArgumentsFinite())
        {
            Debug.LogWarning(GetType().Name + " on " + gameObject.name + ": a speed, point or angle is not a finite number; nothing starts");
            return;
        }
        if (exeing) Break();
        // A delay still pending from an earlier Play is dropped, so its timer can no longer start this run.
        FinalizeDelayTimer();
        if (delay != 0f) InitDelayTimer(delay);
        else Exe();
    }

    public void Stop() => Break();

    [LuaIgnore]
    public virtual void Exe()
    {
        exeing = true;
        if (!enabled) enabled = true;
        onExeStart?.Invoke(gameObject);
    }

    [LuaIgnore]
    public virtual void Break()
    {
        if (delayTimer != null)
        {
            FinalizeDelayTimer();
            onDelayBreak?.Invoke(gameObject);
        }
        if (exeing)
        {
            exeing = false;
            onExeBreak?.Invoke(gameObject);
        }
    }

    [LuaIgnore]
    public virtual void End()
    {
        exeing = false;
        switch (endAction)
        {
            case EndAction.disableMono: enabled = false; break;
            case EndAction.destroyMono: Destroy(this); break;
            case EndAction.destroyGameObject: Destroy(gameObject); break;
        }
        onExeEnd?.Invoke(gameObject);
    }

    [LuaIgnore]
    public virtual void InitDelayTimer(float t)
    {
        var timer = TimerFacade.Instance.GetTimer(t, 1, false);
        delayTimer = timer;
        _delayTimerId = timer.id;
        timer.onTimerComplete += OnDelayTimer;
        timer.Play();
    }

    [LuaIgnore]
    public virtual void FinalizeDelayTimer()
    {
        var timer = delayTimer;
        if (timer == null) return;
        delayTimer = null;
        timer.onTimerComplete -= OnDelayTimer;
        timer.Release(_delayTimerId);
        _delayTimerId = 0;
    }

    [LuaIgnore]
    public virtual void OnDelayTimer(Timer timer)
    {
        FinalizeDelayTimer();
        Exe();
    }

    public virtual void Pause()
    {
        paused = true;
        if (delayTimer != null) delayTimer.Stop();
    }

    public virtual void Unpause()
    {
        paused = false;
        if (delayTimer != null) delayTimer.Play();
    }

    /// <summary>Whether the values a run reads are finite numbers; a run never writes NaN into a transform.</summary>
    protected virtual bool ArgumentsFinite() => true;

    internal static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    internal static bool Finite(Vector3[]? points)
    {
        if (points == null) return true;
        foreach (var p in points)
            if (!Finite(p)) return false;
        return true;
    }
}
