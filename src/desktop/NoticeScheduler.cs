using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>
/// The desktop's local notifications: an alarm registered through the Android stand-in is due
/// <c>delaySeconds</c> after registration, and a repeating one every 24 h after that. When due it
/// writes "local notification {id}: {title} - {content}" to the engine log and becomes the
/// <see cref="current"/> notice for <see cref="ShowSeconds"/>. Cancelling drops every pending one.
/// Times come from the given clock (seconds); <see cref="Tick"/> runs once a frame.
/// </summary>
internal sealed class NoticeScheduler
{
    public const double RepeatSeconds = 24 * 3600;
    public const double ShowSeconds = 4;

    private readonly object _gate = new();
    private readonly Func<double> _now;
    private readonly List<(double Due, SimulatedAlarm Alarm)> _pending = new();
    private (SimulatedAlarm Alarm, double Until)? _shown;
    private SimulatedDevice? _device;

    public NoticeScheduler(Func<double> now) { _now = now; }

    /// <summary>The notice on show now, or null.</summary>
    public SimulatedAlarm? current
    {
        get
        {
            lock (_gate) return _shown is { } s && _now() < s.Until ? s.Alarm : null;
        }
    }

    /// <summary>How many notices wait to be due.</summary>
    public int pendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>Takes the device's alarm hooks.</summary>
    public void Attach(SimulatedDevice device)
    {
        Detach();
        _device = device;
        device.alarmScheduled = Schedule;
        device.alarmsCancelled = CancelAll;
    }

    /// <summary>Gives the hooks back (when they are still this scheduler's).</summary>
    public void Detach()
    {
        var d = _device;
        _device = null;
        if (d == null) return;
        if (d.alarmScheduled == Schedule) d.alarmScheduled = null;
        if (d.alarmsCancelled == CancelAll) d.alarmsCancelled = null;
    }

    public void Schedule(SimulatedAlarm alarm)
    {
        lock (_gate) _pending.Add((_now() + Math.Max(0, alarm.delaySeconds), alarm));
    }

    public void CancelAll()
    {
        lock (_gate)
        {
            _pending.Clear();
            _shown = null;
        }
    }

    /// <summary>Fires every notice now due, in the order due.</summary>
    public void Tick()
    {
        List<SimulatedAlarm>? due = null;
        lock (_gate)
        {
            var now = _now();
            for (var i = 0; i < _pending.Count; i++)
            {
                var (at, alarm) = _pending[i];
                if (at > now) continue;
                (due ??= new()).Add(alarm);
                if (alarm.repeat) _pending[i] = (at + RepeatSeconds, alarm);
                else _pending.RemoveAt(i--);
                _shown = (alarm, now + ShowSeconds);
            }
        }
        if (due == null) return;
        foreach (var a in due) Vorn.Engine.Debug.Log("local notification " + a.id + ": " + a.title + " - " + a.content);
    }
}
