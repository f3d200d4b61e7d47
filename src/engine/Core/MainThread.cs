using System.Collections.Concurrent;

namespace Vorn.Engine;

/// <summary>
/// The main-thread queue: other threads hand work to the engine's main thread here. Work posted
/// runs at the start of the next frame, in the order posted; work posted while the queue runs
/// waits for the frame after. Threads other than the main thread never touch engine objects.
/// </summary>
public static class MainThread
{
    private static ConcurrentQueue<Action> _queue = new();
    private static volatile int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues <paramref name="action"/> for the start of the next frame; any thread.</summary>
    public static void post(Action action) => Post(action);

    /// <summary>Queues <paramref name="action"/> for the start of the next frame; any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of queued actions (a snapshot).</summary>
    public static int pendingCount => _queue.Count;

    internal static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the actions queued before this call began; each failure is logged.</summary>
    internal static void RunPending()
    {
        var q = _queue;
        var n = q.Count;
        for (int i = 0; i < n && q.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Drops everything queued (a fresh loop).</summary>
    internal static void Reset()
    {
        _queue = new ConcurrentQueue<Action>();
        SetMainThread();
    }
}
