namespace Vorn.Engine;

/// <summary>
/// A piece of work run on a worker thread of its own, with a cooperative abort and continuations
/// that run on the main thread once the work has ended.
/// <para>
/// The work receives a <see cref="WorkerToken"/>; it should call <see cref="WorkerToken.ThrowIfAborted"/>
/// between steps and sleep only through <see cref="WorkerToken.Sleep"/> (or the static
/// <see cref="Sleep"/>), so that an abort takes effect at the next step or inside a sleep.
/// An error raised by the work is caught, logged and kept in <see cref="exception"/>; it never
/// ends the process.
/// </para>
/// </summary>
public sealed class WorkerTask
{
    [ThreadStatic] private static WorkerToken? _current;

    private readonly object _gate = new();
    private readonly CancellationTokenSource _source = new();
    private readonly ManualResetEventSlim _ended = new(false);
    private List<Action<WorkerTask>>? _continuations = new();
    private volatile WorkerTaskStatus _status = WorkerTaskStatus.Running;
    private Exception? _exception;

    private WorkerTask(string? name)
    {
        this.name = name;
        token = new WorkerToken(_source);
    }

    /// <summary>A label used in log lines; may be null.</summary>
    public string? name { get; }

    /// <summary>The task's abort signal.</summary>
    public WorkerToken token { get; }

    /// <summary>Where the task stands; readable from any thread.</summary>
    public WorkerTaskStatus status => _status;

    /// <summary>True once the work has ended in any way.</summary>
    public bool isDone => _status != WorkerTaskStatus.Running;

    /// <summary>True once <see cref="Abort"/> has been called (the work may still be finishing its step).</summary>
    public bool isAborted => _source.IsCancellationRequested;

    /// <summary>The error the work raised, when it ended <see cref="WorkerTaskStatus.Faulted"/>.</summary>
    public Exception? exception { get { lock (_gate) return _exception; } }

    /// <summary>The token of the worker task running on the calling thread, or null.</summary>
    public static WorkerToken? currentToken => _current;

    /// <summary>Starts <paramref name="work"/> on a new worker thread.</summary>
    public static WorkerTask Run(Action<WorkerToken> work, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        var task = new WorkerTask(name);
        var thread = new Thread(() => task.Execute(work))
        {
            IsBackground = true,
            Name = name == null ? "worker" : "worker " + name,
        };
        thread.Start();
        return task;
    }

    /// <summary>Starts <paramref name="work"/> on a new worker thread; it reaches its token through <see cref="currentToken"/> or <see cref="Sleep"/>.</summary>
    public static WorkerTask Run(Action work, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run(_ => work(), name);
    }

    /// <summary>
    /// Blocks the calling thread for <paramref name="milliseconds"/>. On a worker thread of a
    /// task the sleep ends early with <see cref="WorkerAbortedException"/> when that task is
    /// aborted; elsewhere it is a plain sleep.
    /// </summary>
    public static void Sleep(int milliseconds)
    {
        var t = _current;
        if (t != null) { t.Sleep(milliseconds); return; }
        if (milliseconds > 0) Thread.Sleep(milliseconds);
    }

    /// <summary>
    /// Asks the work to stop: its next check or sleep raises <see cref="WorkerAbortedException"/>.
    /// Calling it again, or after the work has ended, does nothing.
    /// </summary>
    public void Abort() => token.Abort();

    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread once the work has ended (in any
    /// way); added after the end, it is queued at once. Returns this task.
    /// </summary>
    public WorkerTask ContinueOnMainThread(Action<WorkerTask> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        lock (_gate)
        {
            if (_continuations != null) { _continuations.Add(continuation); return this; }
        }
        MainThread.Post(() => continuation(this));
        return this;
    }

    /// <summary>Same as the other form, for a continuation that does not need the task.</summary>
    public WorkerTask ContinueOnMainThread(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return ContinueOnMainThread(_ => continuation());
    }

    /// <summary>Blocks until the work has ended or the time has passed; true when it has ended.</summary>
    public bool Wait(int millisecondsTimeout) => _ended.Wait(millisecondsTimeout);

    private void Execute(Action<WorkerToken> work)
    {
        var outcome = WorkerTaskStatus.Completed;
        _current = token;
        try
        {
            token.ThrowIfAborted();
            work(token);
        }
        catch (OperationCanceledException) when (_source.IsCancellationRequested)
        {
            outcome = WorkerTaskStatus.Aborted;
        }
        catch (Exception e)
        {
            outcome = WorkerTaskStatus.Faulted;
            lock (_gate) _exception = e;
            try
            {
                Debug.LogError("worker task " + (name ?? "") + " failed: " + e.GetType().FullName + ": " + e.Message);
                Debug.LogException(e);
            }
            catch { /* logging must never end the worker badly */ }
        }
        finally
        {
            _current = null;
        }

        List<Action<WorkerTask>> run;
        lock (_gate)
        {
            _status = outcome;
            run = _continuations!;
            _continuations = null;
        }
        _ended.Set();
        foreach (var c in run)
        {
            var next = c;
            MainThread.Post(() => next(this));
        }
    }
}
