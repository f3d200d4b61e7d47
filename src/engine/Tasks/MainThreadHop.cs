using System.Collections.Concurrent;

namespace Vorn.Engine;

/// <summary>
/// Hands work from any thread to the main thread. Services of this folder go through here so
/// that every completion they report is observed on the main thread.
/// </summary>
internal static class MainThreadHop
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    /// <summary>Queues <paramref name="action"/> for the main thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Pending.Enqueue(action);
    }

    /// <summary>Runs everything queued so far (main thread). A failing action is logged.</summary>
    public static int RunPending()
    {
        var n = 0;
        var limit = Pending.Count;
        while (n < limit && Pending.TryDequeue(out var a))
        {
            n++;
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return n;
    }
}
