/*
 * Bounds a run with a one-shot timer: Exe creates it, and its completion calls End. Break, End and
 * OnDestroy release it, so no timer outlives its run. Pausing stops this timer along with the
 * base's start delay.
 */
using Vorn.Engine;
using Vorn.Lua;
using Vorn.T;
using Timer = Vorn.T.Timer;

namespace Vorn.ZModule;

/// <summary>A timed link effect: it lasts <see cref="time"/> seconds from each run, following its points on the fixed step.</summary>
[LuaExpose]
public abstract class MoveLinkBase : MoveBase
{
    /// <summary>Seconds the link lasts.</summary>
    public float time;
    [LuaIgnore] public Timer? endTimer;

    private long _endTimerId;

    [LuaIgnore]
    public override void Exe()
    {
        base.Exe();
        CreateTimer();
    }

    [LuaIgnore]
    public override void Break()
    {
        // Released before the base raises its callbacks, so a callback that plays again keeps its
        // new timer.
        RemoveTimer();
        base.Break();
    }

    [LuaIgnore]
    public override void End()
    {
        RemoveTimer();
        base.End();
    }

    protected override void OnDestroy()
    {
        RemoveTimer();
        base.OnDestroy();
    }

    public override void Pause()
    {
        base.Pause();
        if (endTimer != null) endTimer.Stop();
    }

    public override void Unpause()
    {
        base.Unpause();
        if (endTimer != null) endTimer.Play();
    }

    protected override bool ArgumentsFinite() => float.IsFinite(time);

    [LuaIgnore]
    public void CreateTimer()
    {
        // A repeated Exe restarts the full duration, and at most one end timer is held.
        RemoveTimer();
        var timer = TimerFacade.Instance.GetTimer(time, 1, false);
        endTimer = timer;
        _endTimerId = timer.id;
        timer.onTimerComplete += onTimerComplete;
        timer.Play();
    }

    [LuaIgnore]
    public void RemoveTimer()
    {
        var timer = endTimer;
        if (timer == null) return;
        // Clearing the field first makes repeated calls harmless, as when onTimerComplete removes
        // the timer and End tries again.
        endTimer = null;
        timer.onTimerComplete -= onTimerComplete;
        timer.Release(_endTimerId);
        _endTimerId = 0;
    }

    [LuaIgnore]
    public void onTimerComplete(Timer timer)
    {
        RemoveTimer();
        End();
    }
}
