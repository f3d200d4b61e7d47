/*
 * Tests the download queue against served files: its limit on parallel requests, retries, reuse of
 * equal addresses, repeated fetching after write errors, disposal and progress figures. Each test
 * builds its own DownLoader on the shared host component, queues tasks and steps the engine until
 * a callback or a server counter shows the expected state. Server faults such as latency and
 * stalls hold requests open long enough for the queue's state to be observed. Task properties are
 * set after Download returns and before the next frame is stepped.
 */
using Vorn.ContentServer;
using Vorn.Engine;

namespace Vorn.Update.Tests;

public class DownLoaderTests : UpdateTest
{
    private readonly string _files;
    private readonly Host _host;

    public DownLoaderTests()
    {
        _files = Path.Combine(Builds, "files");
        Directory.CreateDirectory(_files);
        // Each file differs in letter and length, f3.txt being 103 times 'd', so a body written to
        // the wrong path would be noticed.
        for (int i = 0; i < 20; i++) File.WriteAllText(Path.Combine(_files, $"f{i}.txt"), new string((char)('a' + i), 100 + i));
        File.WriteAllBytes(Path.Combine(_files, "big.bin"), new byte[5000]);
        Server.Mount("/d", _files);
        _host = new GameObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the queues a component on a game object to be hosted
    /// by.
    /// </summary>
    public sealed class Host : Behaviour
    {
    }

    private string Url(string name) => Server.Url("d/" + name);

    [Fact]
    public void Twenty_tasks_run_six_at_a_time_and_complete_once()
    {
        // The latency makes requests overlap; without it they could finish too fast for the limit
        // of six to be seen.
        Server.SetFault("/d", new FaultRule { Latency = TimeSpan.FromMilliseconds(30) }, prefix: true);
        var q = new DownLoader(_host, 6, 0, false);
        int complete = 0, done = 0, most = 0;
        q.allTaskComplete = () => complete++;
        // Select is lazy, so ToList is what queues all twenty before the counts are read.
        var tasks = Enumerable.Range(0, 20).Select(i =>
        {
            var t = q.Download(Url($"f{i}.txt"), 0, (_, r) =>
            {
                Assert.Equal(WebRequestResult.Success, r.result);
                done++;
            });
            t.localPath = Path.Combine(Local, $"f{i}.txt");
            t.writeLocalFrame = true;
            return t;
        }).ToList();
        // Six requests count as running as soon as they are queued, before a frame is stepped; the
        // other fourteen wait.
        Assert.Equal((6, 14), (q.requestingCount, q.waitingCount));
        Assert.True(StepUntil(() =>
        {
            most = Math.Max(most, q.requestingCount);
            return complete > 0;
        }));
        // Extra frames would reveal a second call of allTaskComplete.
        Loop.Step(5, 0.02f);
        Assert.Equal((1, 20, 6), (complete, done, most));
        Assert.True(Server.MaxInFlight <= 6);
        Assert.Equal(20, Server.Log.Count);
        for (int i = 0; i < 20; i++) Assert.Equal(File.ReadAllText(Path.Combine(_files, $"f{i}.txt")), Text(Path.Combine(Local, $"f{i}.txt")));
        Assert.All(tasks, t => Assert.Null(t.request));
    }

    [Fact]
    public void A_missing_file_is_requested_once_more_per_retry_then_reported_failed()
    {
        var q = new DownLoader(_host, 6, 0, false);
        WebRequestResult seen = WebRequestResult.InProgress;
        int complete = 0;
        q.allTaskComplete = () => complete++;
        var t = q.Download(Url("none.txt"), 0, (_, r) => seen = r.result);
        // Three retries on top of the first request make the four requests counted below.
        t.retryTimes = 3;
        t.localPath = Path.Combine(Local, "none.txt");
        Assert.True(StepUntil(() => complete > 0));
        Assert.Equal(WebRequestResult.ProtocolError, seen);
        Assert.Equal(4, Server.RequestCount("/d/none.txt"));
        Assert.False(File.Exists(t.localPath));

        // A task without a local path touches no disk.
        q.Download(Url("f1.txt"), 0, null);
        // The same queue takes a new task after draining, and allTaskComplete fires again,
        // bringing the count to two.
        Assert.True(StepUntil(() => complete > 1));
        Assert.False(Directory.Exists(Local) && Directory.GetFiles(Local, "f1.txt").Length > 0);
    }

    [Fact]
    public void Duplicate_addresses_share_one_download_when_reuse_is_on()
    {
        var q = new DownLoader(_host, 6, 0, true);
        int a = 0, b = 0, complete = 0;
        q.allTaskComplete = () => complete++;
        var first = q.Download(Url("f3.txt"), 0, (_, _) => a++);
        // With reuse on, the existing task is returned, its timeout changes from 0 to 5, and both
        // callbacks are kept: one request raises a and b to 1 each.
        var second = q.Download(Url("f3.txt"), 5, (_, _) => b++);
        Assert.Same(first, second);
        Assert.Equal(5, first.timeout);
        Assert.True(StepUntil(() => complete > 0));
        Assert.Equal((1, 1, 1), (a, b, Server.RequestCount("/d/f3.txt")));

        var other = new DownLoader(_host, 6, 0, false);
        Assert.NotSame(other.Download(Url("f3.txt"), 0, null), other.Download(Url("f3.txt"), 0, null));
    }

    [Fact]
    public void A_body_that_cannot_be_written_is_fetched_again_without_limit()
    {
        // A plain file stands where the task's folder would have to be, so the body arrives but
        // can't be written.
        File.WriteAllText(Path.Combine(Local + "-file"), "a file, not a folder");
        var q = new DownLoader(_host, 2, 0, false);
        int errors = 0, done = 0;
        var t = q.Download(Url("f2.txt"), 0, (_, _) => done++);
        t.localPath = Path.Combine(Local + "-file", "f2.txt");
        t.AddListenerWriteLocalError(_ => errors++);
        // No retryTimes is set, yet requests and write errors keep growing while the completion
        // callback stays silent; the Dispose below ends the cycle.
        Assert.True(StepUntil(() => Server.RequestCount("/d/f2.txt") >= 3 && errors >= 3));
        Assert.Equal(0, done);
        q.Dispose();
    }

    [Fact]
    public void A_queue_disposed_mid_batch_stays_silent_and_releases_its_requests()
    {
        // The served text files are at least 100 bytes long, so a stall after 10 bytes catches the
        // six running requests in mid-body.
        var rule = Server.SetFault("/d", new FaultRule { StallAfter = 10 }, prefix: true);
        var q = new DownLoader(_host, 6, 0, false);
        int calls = 0;
        q.allTaskComplete = () => calls++;
        var tasks = Enumerable.Range(0, 10).Select(i => q.Download(Url($"f{i}.txt"), 0, (_, _) => calls++)).ToList();
        Assert.True(rule.WaitStalled(TimeSpan.FromSeconds(10), 6));
        Loop.Step(0.02f);
        // The requests are collected first because Dispose clears each task's request, after which
        // their disposal could no longer be checked.
        var sent = tasks.Take(6).Select(t => t.request!).ToList();
        q.Dispose();
        Assert.All(sent, r => Assert.True(r.isDisposed));
        Assert.All(tasks, t => Assert.Null(t.request));
        // Releasing the stalled bodies gives late data the chance to trigger a callback, which
        // would raise calls above zero.
        rule.Release();
        Loop.Step(20, 0.02f);
        Thread.Sleep(50);
        Loop.Step(5, 0.02f);
        Assert.Equal(0, calls);
        Assert.Equal((0, 0), (q.requestingCount, q.waitingCount));
        Assert.Throws<ObjectDisposedException>(() => q.Download(Url("f1.txt"), 0, null));
    }

    [Theory]
    [InlineData(Framing.ContentLength, 1000, 5000)]
    [InlineData(Framing.CloseDelimited, 1000, 1000)]
    public void Progress_estimates_the_total_from_the_fraction_or_counts_what_arrived(Framing framing, int received, int total)
    {
        var rule = Server.SetFault("/d/big.bin", new FaultRule { StallAfter = 1000, Framing = framing });
        var q = new DownLoader(_host, 6, 0, false);
        q.Download(Url("big.bin"), 0, null);
        Assert.True(rule.WaitStalled(TimeSpan.FromSeconds(10)));
        int got = 0, all = 0;
        Assert.True(StepUntil(() =>
        {
            q.CalcLoadingProgress(out got, out all);
            return got >= received;
        }));
        // With a content length, 1000 of 5000 bytes is a fraction of 0.2, and 1000 / 0.2 gives a
        // total of 5000. A close-delimited body announces no length, so the total is just the 1000
        // bytes received.
        Assert.Equal((received, total), (got, all));
        rule.Release();
        q.Dispose();
    }
}
