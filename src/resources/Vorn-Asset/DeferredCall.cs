using Vorn.T;
using Timer = Vorn.T.Timer;

namespace Vorn;

/// <summary>
/// A one-shot call after a delay in scaled time that can be pushed back (restarted) and
/// cancelled; the deferred sweeps of the caches use it. It takes a timer of one period from the
/// timer facade, restarts it while it runs, and gives it back when it fires or is cancelled.
/// </summary>
internal sealed class DeferredCall
{
    private readonly float _seconds;
    private readonly Action _action;
    private Timer? _timer;
    private long _timerId;

    public DeferredCall(float seconds, Action action)
    {
        _seconds = seconds;
        _action = action;
    }

    /// <summary>True while the timer runs and is still ours.</summary>
    public bool pending => _timer != null && _timer.id == _timerId;

    /// <summary>Starts the wait, or starts it again from zero when it runs.</summary>
    public void Restart()
    {
        if (pending)
        {
            _timer!.ResetPlay();
            return;
        }
        var t = TimerFacade.Instance.GetTimer(_seconds, 1, false);
        _timer = t;
        _timerId = t.id;
        t.onTimerComplete = OnComplete;
        t.Play();
    }

    public void Cancel()
    {
        if (pending) _timer!.Release(_timerId);
        _timer = null;
        _timerId = 0;
    }

    private void OnComplete(Timer t)
    {
        if (!ReferenceEquals(t, _timer) || t.id != _timerId) return;
        _timer = null;
        t.Release(_timerId);
        _timerId = 0;
        _action();
    }
}
