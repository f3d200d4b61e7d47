namespace Vorn.Engine;

/// <summary>
/// The abort signal a worker checks cooperatively: at every step (<see cref="ThrowIfAborted"/>)
/// and inside every sleep (<see cref="Sleep"/>), which ends early when the task is aborted.
/// </summary>
public sealed class WorkerToken
{
    private readonly CancellationTokenSource _source;

    internal WorkerToken(CancellationTokenSource source) => _source = source;

    /// <summary>The runtime token, for APIs that take one (HTTP, streams).</summary>
    public CancellationToken cancellationToken => _source.Token;

    /// <summary>True once the task has been aborted.</summary>
    public bool isAborted => _source.IsCancellationRequested;

    /// <summary>Raises <see cref="WorkerAbortedException"/> when the task has been aborted.</summary>
    public void ThrowIfAborted()
    {
        if (_source.IsCancellationRequested) throw new WorkerAbortedException(_source.Token);
    }

    /// <summary>
    /// Blocks the calling thread for <paramref name="milliseconds"/> (0 or less: only the check),
    /// ending at once with <see cref="WorkerAbortedException"/> when the task is aborted before or
    /// during the wait.
    /// </summary>
    public void Sleep(int milliseconds)
    {
        ThrowIfAborted();
        if (milliseconds <= 0) return;
        if (_source.Token.WaitHandle.WaitOne(milliseconds)) ThrowIfAborted();
    }

    /// <summary>Like <see cref="Sleep"/> but answers false instead of raising when aborted.</summary>
    public bool TrySleep(int milliseconds)
    {
        if (_source.IsCancellationRequested) return false;
        if (milliseconds <= 0) return true;
        return !_source.Token.WaitHandle.WaitOne(milliseconds);
    }

    internal void Abort()
    {
        try { _source.Cancel(); }
        catch (ObjectDisposedException) { }
        catch (AggregateException e) { Debug.LogException(e); }
    }
}
