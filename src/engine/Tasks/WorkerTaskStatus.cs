namespace Vorn.Engine;

/// <summary>Where a <see cref="WorkerTask"/> stands.</summary>
public enum WorkerTaskStatus
{
    /// <summary>Queued or running on its worker.</summary>
    Running = 0,
    /// <summary>The work returned normally.</summary>
    Completed = 1,
    /// <summary>The work ended because it was aborted (it saw the abort at a check or in a sleep).</summary>
    Aborted = 2,
    /// <summary>The work raised an error; it was logged and kept in <see cref="WorkerTask.exception"/>.</summary>
    Faulted = 3,
}
