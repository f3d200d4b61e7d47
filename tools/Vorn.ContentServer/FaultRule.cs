namespace Vorn.ContentServer;

/// <summary>
/// How the server misbehaves for the requests of one path (or path prefix). Set with
/// <see cref="ContentServer.SetFault"/>; the rule holds its own request count, so "fail the first
/// N" counts from the moment the rule was set. Any number of the faults combine: the latency
/// comes first, then a failing or fixed status, then the body's framing, throttle, flip, stall
/// and cut.
/// </summary>
public sealed class FaultRule
{
    private readonly object _gate = new();
    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _hits;
    private int _stalled;

    /// <summary>The rule acts on its first N requests only, later ones are served normally (0: on every request).</summary>
    public int Times { get; init; }

    /// <summary>Answer every request with this status (and its reason phrase as the text); 0 serves normally.</summary>
    public int Status { get; init; }

    /// <summary>The first N requests under this rule fail, the later ones are served.</summary>
    public int FailFirst { get; init; }

    /// <summary>The status of a failing request (default 500).</summary>
    public int FailStatus { get; init; } = 500;

    /// <summary>A failing request gets a connection reset in place of <see cref="FailStatus"/>.</summary>
    public bool FailByReset { get; init; }

    /// <summary>Time waited before the response headers are sent.</summary>
    public TimeSpan Latency { get; init; }

    /// <summary>Body bytes per second at most; 0 sends as fast as the connection takes them.</summary>
    public int BytesPerSecond { get; init; }

    /// <summary>Cut the body off after this many bytes (below 0: never), the way <see cref="CutMode"/> says.</summary>
    public long CutAfter { get; init; } = -1;

    public CutMode CutMode { get; init; } = CutMode.Reset;

    public Framing Framing { get; init; } = Framing.ContentLength;

    /// <summary>Invert the body byte at this index (below 0: none).</summary>
    public long FlipByteAt { get; init; } = -1;

    /// <summary>After the headers and this many body bytes, hold the response until <see cref="Release"/> (below 0: never).</summary>
    public long StallAfter { get; init; } = -1;

    /// <summary>The requests this rule has seen.</summary>
    public int Hits => Volatile.Read(ref _hits);

    /// <summary>The responses held by the stall right now.</summary>
    public int Stalled => Volatile.Read(ref _stalled);

    /// <summary>Lets every held response go on, and every later one pass the stall point unheld.</summary>
    public void Release()
    {
        lock (_gate) _release.TrySetResult();
    }

    /// <summary>Waits until at least <paramref name="count"/> responses are held; false on time-out.</summary>
    public bool WaitStalled(TimeSpan timeout, int count = 1)
    {
        var end = DateTime.UtcNow + timeout;
        while (Stalled < count)
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    internal int NextHit() => Interlocked.Increment(ref _hits) - 1;

    internal async Task HoldAsync(CancellationToken stop)
    {
        Task release;
        lock (_gate) release = _release.Task;
        Interlocked.Increment(ref _stalled);
        try
        {
            // Bounded: a test that forgets to release still ends.
            await release.WaitAsync(TimeSpan.FromMinutes(2), stop).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _stalled);
        }
    }
}
