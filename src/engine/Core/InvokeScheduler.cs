/*
 * Holds each pending call in two lists: the scheduler's, which Run walks, and the owner's, through
 * which Cancel and CancelAll reach one behaviour's calls. Cancelling sets a flag and drops the
 * entry from the owner's list; Run skips flagged entries and removes them from its own list as it
 * ends.
 */
using System.Reflection;

namespace Vorn.Engine;

/// <summary>Runs <see cref="Behaviour.Invoke"/> and <see cref="Behaviour.InvokeRepeating"/> calls in scaled time.</summary>
internal sealed class InvokeScheduler
{
    private readonly List<InvokeEntry> _all = new();

    /// <summary>
    /// A negative or NaN delay counts as 0; a period of 0 or less means a single call.
    /// </summary>
    public void Add(Behaviour owner, MethodInfo method, string name, float delay, float period)
    {
        var e = new InvokeEntry
        {
            Owner = owner,
            Method = method,
            Name = name,
            Due = Time._time + Math.Max(0f, float.IsNaN(delay) ? 0f : delay),
            Period = period,
        };
        (owner._invokes ??= new List<InvokeEntry>()).Add(e);
        _all.Add(e);
    }

    public void Cancel(Behaviour owner, string? name)
    {
        if (owner._invokes is null) return;
        foreach (var e in owner._invokes)
            if (name is null || e.Name == name) e.Cancelled = true;
        owner._invokes.RemoveAll(e => e.Cancelled);
    }

    /// <summary>Calls every due entry once; a repeating entry's next time is its due time plus its period.</summary>
    public void Run()
    {
        if (_all.Count == 0) return;
        var now = Time._time;
        // Walks a copy because a called method may add or cancel calls; a call added here waits
        // for the next Run.
        foreach (var e in _all.ToArray())
        {
            if (e.Cancelled || e.Due > now + Time.Tolerance) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // A late entry catches up one call per Run: due 1.0, period 0.1, now 1.35 gives 1.1,
            // which is due again next Run.
            if (e.Period > 0) e.Due += e.Period;
            else
            {
                e.Cancelled = true;
                e.Owner._invokes?.Remove(e);
            }
            try { e.Method.Invoke(e.Owner, null); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        _all.RemoveAll(e => e.Cancelled);
    }

    public void CancelAll(Behaviour owner)
    {
        if (owner._invokes is null) return;
        foreach (var e in owner._invokes) e.Cancelled = true;
        owner._invokes.Clear();
    }

    public void Clear() => _all.Clear();
}
