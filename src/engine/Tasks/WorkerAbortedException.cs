namespace Vorn.Engine;

/// <summary>Raised inside a worker at a check or a sleep once its task has been aborted.</summary>
public sealed class WorkerAbortedException : OperationCanceledException
{
    public WorkerAbortedException() : base("The worker task was aborted.") { }
    public WorkerAbortedException(CancellationToken token) : base("The worker task was aborted.", token) { }
}
