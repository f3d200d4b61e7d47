/*
 * Steps iterator-based routines and decides when each may continue. Start and Restart pass through
 * Launch, which runs a routine at once through Advance until it yields something to wait for;
 * Advance records that wait on the Coroutine. The frame pass, the end-of-frame pass or the end of
 * an awaited routine later calls Advance again. End marks a routine done and wakes its waiters,
 * but the handle stays in the shared list until Compact removes it after a pass.
 */
using System.Collections;

namespace Vorn.Engine;

/// <summary>Runs the frame-stepped routines of every behaviour.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> _all = new();
    private List<Coroutine> _endOfFrame = new();
    /// <summary>
    /// Swapped with _endOfFrame by each end-of-frame pass, so routines that yield during the pass
    /// land in the other list.
    /// </summary>
    private List<Coroutine> _endOfFrameSpare = new();
    /// <summary>
    /// Set by End, so Compact scans the list only after a routine has ended.
    /// </summary>
    private bool _dirty;
    // Reused copy of the routine list for the frame pass, so a frame allocates nothing.
    private Coroutine[] _snapshot = Array.Empty<Coroutine>();

    /// <summary>
    /// Includes ended routines until the next Compact.
    /// </summary>
    public int Count => _all.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? methodName)
    {
        var c = new Coroutine(owner, routine, methodName);
        Launch(c);
        return c;
    }

    /// <summary>Starts <paramref name="routine"/> on <paramref name="ended"/> when that ended handle of the owner can carry it, else on a new handle.</summary>
    public Coroutine Restart(Coroutine? ended, Behaviour owner, IEnumerator routine)
    {
        if (ended is null || !ended.Reusable || !ReferenceEquals(ended.Owner, owner)) return Start(owner, routine, null);
        // Not compacted away yet: it joins the end of the list, as a new routine would.
        if (ended.Listed) _all.Remove(ended);
        ended.Reuse(routine);
        Launch(ended);
        return ended;
    }

    /// <summary>
    /// Both lists must hold the routine before Advance, because it may finish in its very first
    /// step and End then removes it from the owner's list.
    /// </summary>
    private void Launch(Coroutine c)
    {
        (c.Owner._routines ??= new List<Coroutine>()).Add(c);
        _all.Add(c);
        c.Listed = true;
        Advance(c);
    }

    public void Stop(Coroutine c)
    {
        if (c.isDone) return;
        End(c);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner._routines is not { Count: > 0 } list) return;
        // Copied because End removes each routine from the owner's list during the walk.
        foreach (var c in list.ToArray()) Stop(c);
    }

    /// <summary>The pass after Update: resumes routines whose wait is over.</summary>
    public void RunFramePass()
    {
        if (_all.Count == 0) return;
        var frame = Time.frameCount;
        int count = _all.Count;
        var snapshot = _snapshot;
        // Grows at least twofold: from 8 slots, 9 routines give 16 and 20 give 20.
        if (snapshot.Length < count) _snapshot = snapshot = new Coroutine[Math.Max(count, snapshot.Length * 2)];
        // A nested pass (a routine stepping the loop) gets its own copy instead of overwriting this one.
        _snapshot = Array.Empty<Coroutine>();
        _all.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                Resume(c, frame);
            }
        }
        finally
        {
            // Cleared so that the kept array does not hold ended routines in memory.
            Array.Clear(snapshot, 0, count);
            _snapshot = snapshot;
        }
        Compact();
    }

    private void Resume(Coroutine c, int frame)
    {
        // A routine that yielded in this frame waits for a later one: yielded in frame 10, it can
        // resume here from frame 11.
        if (c.isDone || c.Running || c.YieldFrame >= frame) return;
        bool ready;
        switch (c.Wait)
        {
            case RoutineWait.None:
            case RoutineWait.NextFrame:
                ready = true;
                break;
            case RoutineWait.Seconds:
                ready = Time._time + Time.Tolerance >= c.WaitEnd;
                break;
            case RoutineWait.Custom:
                // keepWaiting may run arbitrary code; if it throws, only this routine ends and the
                // pass goes on.
                try { ready = !((CustomYieldInstruction)c.WaitOn!).keepWaiting; }
                catch (Exception e) { Debug.LogException(e); End(c); return; }
                break;
            case RoutineWait.Operation:
                ready = ((AsyncOperation)c.WaitOn!).isDone;
                break;
            // EndOfFrame and Routine waits are resumed by RunEndOfFramePass and by End, not here.
            default:
                ready = false;
                break;
        }
        if (ready) Advance(c);
    }

    /// <summary>The end-of-frame pass: resumes routines that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    public void RunEndOfFramePass()
    {
        if (_endOfFrame.Count == 0) return;
        var list = _endOfFrame;
        _endOfFrame = _endOfFrameSpare;
        _endOfFrameSpare = list;
        // Stopped routines are not taken out of this list, hence the check before each is
        // advanced.
        foreach (var c in list)
            if (!c.isDone && c.Wait == RoutineWait.EndOfFrame) Advance(c);
        list.Clear();
        Compact();
    }

    private void Advance(Coroutine c)
    {
        if (c.Running || c.isDone) return;
        c.Running = true;
        try
        {
            // Loops without waiting a frame when an enumerator is pushed or finished: if A yields
            // B, B's first step runs at once, and when B ends A continues in the same call.
            while (true)
            {
                var top = c.Stack.Peek();
                bool moved;
                object? current;
                try
                {
                    moved = top.MoveNext();
                    current = moved ? top.Current : null;
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    End(c);
                    return;
                }
                // The step may have stopped its own routine, so its yielded value must not be
                // recorded as a new wait.
                if (c.isDone) return;
                if (!moved)
                {
                    c.Stack.Pop();
                    if (c.Stack.Count == 0) { End(c); return; }
                    continue;
                }
                c.YieldFrame = Time.frameCount;
                c.WaitOn = null;
                switch (current)
                {
                    case null:
                        c.Wait = RoutineWait.NextFrame;
                        return;
                    case WaitForSeconds w:
                        c.Wait = RoutineWait.Seconds;
                        c.WaitEnd = Time._time + w.seconds;
                        return;
                    case WaitForEndOfFrame:
                        c.Wait = RoutineWait.EndOfFrame;
                        _endOfFrame.Add(c);
                        return;
                    // Must come before the CustomYieldInstruction case, which would match it too
                    // and skip Begin.
                    case WaitForSecondsRealtime r:
                        r.Begin();
                        c.Wait = RoutineWait.Custom;
                        c.WaitOn = r;
                        return;
                    case CustomYieldInstruction cy:
                        c.Wait = RoutineWait.Custom;
                        c.WaitOn = cy;
                        return;
                    case AsyncOperation op:
                        c.Wait = RoutineWait.Operation;
                        c.WaitOn = op;
                        return;
                    case Coroutine child:
                        // A finished child needs no wait, and a routine waiting for itself would
                        // never be woken, so both continue at once.
                        if (child.isDone || ReferenceEquals(child, c)) continue;
                        c.Wait = RoutineWait.Routine;
                        c.WaitOn = child;
                        (child.Waiters ??= new List<Coroutine>()).Add(c);
                        return;
                    case IEnumerator nested:
                        c.Stack.Push(nested);
                        continue;
                    default:
                        c.Wait = RoutineWait.NextFrame;
                        return;
                }
            }
        }
        finally
        {
            c.Running = false;
            // End sets this when the routine is stopped from within its own step; only now has
            // MoveNext returned, so the enumerators can be disposed.
            if (c.DisposeOnExit)
            {
                c.DisposeOnExit = false;
                DisposeStack(c);
            }
        }
    }

    /// <summary>Disposes the enumerators of an ended routine, innermost first, so that their
    /// <c>finally</c> blocks run; a throwing one is logged and the rest are still disposed.</summary>
    private static void DisposeStack(Coroutine c)
    {
        c.Disposing = true;
        try
        {
            while (c.Stack.Count > 0)
            {
                if (c.Stack.Pop() is not IDisposable d) continue;
                try { d.Dispose(); } catch (Exception ex) { Debug.LogException(ex); }
            }
        }
        finally { c.Disposing = false; }
    }

    private void End(Coroutine c)
    {
        if (c.isDone) return;
        // Set before any disposal or waking, so a Stop made from a finally block or a waiter
        // returns at once.
        c.isDone = true;
        c.Wait = RoutineWait.None;
        c.WaitOn = null;
        // A routine ended early (stopped, deactivated, its owner gone) still holds unfinished
        // enumerators: dispose them innermost first (popped from the top). While the routine is
        // running, its current enumerator cannot be disposed; that waits until it yields.
        if (c.Stack.Count > 0)
        {
            if (c.Running) c.DisposeOnExit = true;
            else DisposeStack(c);
        }
        c.Owner._routines?.RemoveSame(c);
        _dirty = true;
        var waiters = c.Waiters;
        // Detached first, so the walk below owns the list whatever the resumed routines do.
        c.Waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            // A waiter may have been stopped since, or its handle restarted and now waiting for
            // something else.
            if (w.isDone || w.Wait != RoutineWait.Routine || !ReferenceEquals(w.WaitOn, c)) continue;
            w.Wait = RoutineWait.None;
            w.WaitOn = null;
            // Waiters continue inside this call, not in the next frame pass.
            if (!w.Running) Advance(w);
        }
    }

    private void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _all.RemoveAll(static c =>
        {
            if (!c.isDone) return false;
            // Tells Restart that the handle no longer needs removing from the list before reuse.
            c.Listed = false;
            return true;
        });
    }

    /// <summary>
    /// Only empties the lists: routines are not marked done, their enumerators are not disposed and
    /// owners keep their entries.
    /// </summary>
    public void Clear()
    {
        foreach (var c in _all) c.Listed = false;
        _all.Clear();
        _endOfFrame.Clear();
        _endOfFrameSpare.Clear();
    }
}
