/*
 * Lets tests run timers without waiting: CreateTimer records a timer with its due time, and
 * Advance moves the clock, then runs the callbacks that are due.
 */
namespace Vorn.L10N.Tests;

/// <summary>A clock moved by hand; its timers fire on the thread that advances it.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private sealed class ManualTimer : ITimer
    {
        public ManualTimeProvider owner = null!;
        public TimerCallback callback = null!;
        public object? state;
        public DateTimeOffset due;
        public bool active;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // An infinite due time disarms the timer. The period is ignored, so a timer fires once
            // until Change arms it again.
            active = dueTime != Timeout.InfiniteTimeSpan;
            due = owner._now + dueTime;
            return true;
        }

        public void Dispose() => active = false;
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }

    private readonly List<ManualTimer> _timers = new();
    private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Counts disposed and fired timers too, since none is taken off the list.
    /// </summary>
    public int created => _timers.Count;

    public override DateTimeOffset GetUtcNow() => _now;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ManualTimer { owner = this, callback = callback, state = state };
        t.Change(dueTime, period);
        _timers.Add(t);
        return t;
    }

    public void Advance(TimeSpan span)
    {
        _now += span;
        // Works on a copy, because a callback may create a timer and so change the list during the
        // loop.
        foreach (var t in _timers.ToArray())
        {
            if (!t.active || t.due > _now) continue;
            // Cleared before the callback, so that the callback can arm the timer again.
            t.active = false;
            t.callback(t.state);
        }
    }
}
