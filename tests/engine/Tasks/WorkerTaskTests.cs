/*
 * Follows worker tasks through normal completion, abort and failure. The test's own thread acts as
 * the main thread, so a continuation runs only once Pump.Until takes it, while Wait covers just
 * the worker's part. Events tell the test that a worker has really started before it is aborted,
 * and each Wait has a time limit so that a stuck worker fails the test.
 */
using Vorn.Engine.Tests.Net;

namespace Vorn.Engine.Tests.Tasks;

public sealed class WorkerTaskTests : EngineTest
{
    [Fact]
    public void Work_runs_off_the_main_thread_and_continues_on_it()
    {
        var main = Environment.CurrentManagedThreadId;
        int worker = 0, continuation = 0;
        var task = WorkerTask.Run(_ => worker = Environment.CurrentManagedThreadId)
            .ContinueOnMainThread(t => continuation = Environment.CurrentManagedThreadId);
        Assert.True(task.Wait(5000));
        Assert.Equal(0, continuation); // nothing runs before the main thread takes it
        Pump.Until(() => continuation != 0);
        Assert.NotEqual(main, worker);
        Assert.Equal(main, continuation);
        Assert.Equal(WorkerTaskStatus.Completed, task.status);

        var late = false;
        // A continuation added after the task has ended must still run.
        task.ContinueOnMainThread(() => late = true);
        Pump.Until(() => late);
    }

    [Fact]
    public void Abort_cuts_a_sleep_short_and_stops_at_the_next_check()
    {
        var steps = 0;
        using var started = new ManualResetEventSlim();
        var task = WorkerTask.Run(t =>
        {
            started.Set();
            t.Sleep(30000);
            steps++;
        });
        // Without this wait the abort could arrive before the work begins, and no sleep would be
        // cut short.
        Assert.True(started.Wait(5000));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        task.Abort();
        Assert.True(task.Wait(5000));
        // The sleep was for 30 s, so ending within 5 s shows that it was interrupted and not
        // waited out.
        Assert.True(sw.ElapsedMilliseconds < 5000);
        Assert.Equal(WorkerTaskStatus.Aborted, task.status);
        // The counter comes after the sleep, so 0 shows that the work stopped there; an abort is
        // also not reported as an exception.
        Assert.Equal(0, steps);
        Assert.Null(task.exception);

        // the static sleep reaches the same token on a worker thread
        using var inStatic = new ManualResetEventSlim();
        var second = WorkerTask.Run(() => { inStatic.Set(); WorkerTask.Sleep(30000); steps++; });
        Assert.True(inStatic.Wait(5000));
        second.Abort();
        Assert.True(second.Wait(5000));
        Assert.Equal(WorkerTaskStatus.Aborted, second.status);
        Assert.Equal(0, steps);
        // Once the token is aborted, TrySleep answers false instead of throwing.
        Assert.False(second.token.TrySleep(10));
    }

    [Fact]
    public void A_failing_worker_is_caught_logged_and_reported()
    {
        using var log = new LogCapture();
        WorkerTask? seen = null;
        var task = WorkerTask.Run(_ => throw new InvalidDataException("broken step"), "failing")
            .ContinueOnMainThread(t => seen = t);
        // Wait answers true for a failed task too: it reports that the task ended, not that it
        // succeeded, and does not rethrow.
        Assert.True(task.Wait(5000));
        Pump.Until(() => seen != null);
        Assert.Equal(WorkerTaskStatus.Faulted, seen!.status);
        Assert.IsType<InvalidDataException>(seen.exception);
        Assert.Contains(log.Errors, l => l.Contains("broken step"));
    }
}
