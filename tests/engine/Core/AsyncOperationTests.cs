/*
 * Tests how AsyncOperation reports completion and how MainThread runs posted work. Both follow one
 * rule: a worker thread may signal at any time, but the effect shows on the main thread during a
 * later Loop.Step. Each test therefore checks the state before a step, steps, and checks again,
 * using Time.frameCount to pin down the frame.
 */
using System.Collections;
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class AsyncOperationTests : EngineTest
{
    /// <summary>
    /// Makes the completion and progress calls of the base class reachable, so a test decides when
    /// and on which thread the operation finishes.
    /// </summary>
    private sealed class Job : AsyncOperation
    {
        public void Finish() => Complete();
        public void FinishNow() => CompleteImmediately();
        public void Report(float p) => SetProgress(p);
    }

    private sealed class Host : Behaviour { }

    [Fact]
    public void CompletionFromAWorkerArrivesOnTheMainThreadInALaterFrame()
    {
        var job = new Job();
        var mainThread = Environment.CurrentManagedThreadId;
        int? seenThread = null;
        var seenFrame = -1;
        job.completed += op => { seenThread = Environment.CurrentManagedThreadId; seenFrame = Time.frameCount; };
        Loop.Step(0.1f);
        var worker = new Thread(() => { job.Report(0.5f); job.Finish(); });
        worker.Start();
        // After Join the worker has certainly called Finish, so isDone being false below proves
        // that completion waits for a frame and not for the thread.
        worker.Join();
        Assert.False(job.isDone);
        Assert.Equal(0.5f, job.progress);
        Loop.Step(0.1f);
        Assert.True(job.isDone);
        Assert.Equal(1f, job.progress);
        Assert.Equal(mainThread, seenThread);
        // One step ran before the worker and one after it, hence frame 2.
        Assert.Equal(2, seenFrame);

        var late = 0;
        // A handler added after completion is still called, but in the next frame and not inside
        // the subscription.
        job.completed += _ => late++;
        Assert.Equal(0, late);
        Loop.Step(0.1f);
        Assert.Equal(1, late);
    }

    [Fact]
    public void ImmediateCompletionIsDoneAtOnceAndRaisesTheEventNextFrame()
    {
        var job = new Job();
        var raised = 0;
        job.completed += _ => raised++;
        job.FinishNow();
        Assert.True(job.isDone);
        Assert.Equal(0, raised);
        Loop.Step(0.1f);
        Assert.Equal(1, raised);
        // Finishing a second time has no effect, so the event stays at one call.
        job.Finish();
        Loop.Step(0.1f);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void ActivationHoldsTheOperationAtNinetyPercent()
    {
        // While activation is off, a finished job stays at 0.9 over all three frames. Once it is
        // allowed, one step completes it.
        var job = new Job { allowSceneActivation = false };
        job.Finish();
        Loop.Step(3, 0.1f);
        Assert.False(job.isDone);
        Assert.Equal(0.9f, job.progress);
        job.allowSceneActivation = true;
        Loop.Step(0.1f);
        Assert.True(job.isDone);
    }

    [Fact]
    public void ARoutineWaitsForTheOperation()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var job = new Job();
        var resumed = -1;
        IEnumerator R() { yield return job; resumed = Time.frameCount; }
        host.StartCoroutine(R());
        // Frames 1 and 2 pass while the routine waits; the job finishes between frames, so it
        // resumes in frame 3.
        Loop.Step(2, 0.1f);
        job.Finish();
        Loop.Step(0.1f);
        Assert.Equal(3, resumed);
    }

    [Fact]
    public void PostedWorkRunsAtTheStartOfTheNextFrameInOrder()
    {
        var seen = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            // The list needs no lock, because the posted actions run on the main thread and the
            // workers only enqueue them.
            for (int k = 0; k < 100; k++) MainThread.post(() => seen.Add("w"));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        MainThread.Post(() =>
        {
            seen.Add("first-frame:" + Time.frameCount);
            MainThread.Post(() => seen.Add("nested:" + Time.frameCount));
        });
        Assert.Empty(seen);
        Loop.Step(0.1f);
        // 4 threads with 100 posts each, plus the first-frame entry, make 401. The nested post is
        // queued while the frame drains its work, so it waits for frame 2.
        Assert.Equal(401, seen.Count);
        Assert.Equal("first-frame:1", seen[^1]);
        Loop.Step(0.1f);
        Assert.Equal("nested:2", seen[^1]);
    }
}
