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
    private static int _generation;
    private static volatile int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues <paramref name="action"/> for the start of the next frame; any thread.</summary>
    public static void post(Action action) => Post(action);

    /// <summary>Queues <paramref name="action"/> for the start of the next frame; any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Volatile.Read(ref _queue).Enqueue(action);
    }

    /// <summary>
    /// Which loop the queue belongs to: 0 before the first loop, then one more for every fresh loop.
    /// Work started in one loop records it and posts through <see cref="PostFor"/>.
    /// </summary>
    internal static int generation => Volatile.Read(ref _generation);

    /// <summary>
    /// Queues <paramref name="action"/> unless the loop of <paramref name="owner"/> has been replaced
    /// since (0: any loop). Work a worker ends after its loop was abandoned must not run in the next
    /// one: it would bring the old loop's objects (a registered bundle, a finished load) into it.
    /// </summary>
    internal static void PostFor(int owner, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Read the queue before the generation: Reset moves the generation first, so a queue read
        // here is never newer than the generation checked below.
        var q = Volatile.Read(ref _queue);
        if (owner != 0 && owner != Volatile.Read(ref _generation)) return;
        q.Enqueue(action);
    }

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of queued actions (a snapshot).</summary>
    public static int pendingCount => _queue.Count;

    internal static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the actions queued before this call began; each failure is logged.</summary>
    internal static void RunPending()
    {
        var q = Volatile.Read(ref _queue);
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
        Interlocked.Increment(ref _generation);
        Volatile.Write(ref _queue, new ConcurrentQueue<Action>());
        SetMainThread();
    }
}
