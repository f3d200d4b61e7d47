/*
 * Runs single HttpDownloader instances against a small served text file. A download is started by
 * its constructor but sends its request only once a frame is stepped, which leaves the test time
 * to set the callbacks or to dispose it. Wait then drives the engine loop until a callback has
 * left its mark. Values shared with callbacks are accessed through Interlocked, Volatile or a lock
 * where they are polled or gathered during the run.
 */
using Vorn.ContentServer;
using Vorn.Engine;

namespace Vorn.Update.Tests;

/// <summary>
/// One download on its own, as a script makes it: failures reach onFail, an unannounced length is
/// −1, the old file survives a failure, the callbacks run on the main thread.
/// </summary>
public class HttpDownloaderTests : UpdateTest
{
    /// <summary>
    /// Steps the engine on the calling thread, which makes that the main thread for callbacks, and
    /// gives up with false after 30 seconds of real time so that the caller's assertion fails
    /// instead of hanging.
    /// </summary>
    private static bool Wait(Func<bool> until)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!until())
        {
            if (DateTime.UtcNow > end) return false;
            EngineLoop.Current.Step(0.02f);
            Thread.Sleep(1);
        }
        return true;
    }

    private string Folder()
    {
        var dir = Path.Combine(Builds, "served");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), new string('x', 3000));
        Serve(dir);
        return dir;
    }

    public enum Failure
    {
        Status500,
        Refused,
        CutBody,
    }

    [Theory]
    [InlineData(Failure.Status500)]
    [InlineData(Failure.Refused)]
    [InlineData(Failure.CutBody)]
    public void Every_failure_reaches_onFail_and_keeps_the_old_file(Failure failure)
    {
        Folder();
        var url = Root + "/a.txt";
        switch (failure)
        {
            case Failure.Status500: Server.SetFault(Prefix + "/a.txt", new FaultRule { Status = 500 }); break;
            case Failure.Refused:
                // The address is taken while the server still runs; once it has stopped, nothing
                // listens there and the connection is refused.
                url = Server.BaseUrl + Prefix + "/a.txt";
                Server.Stop();
                break;
            // The cut comes halfway through the 3000 bytes, so part of the body has already
            // arrived when the download fails.
            case Failure.CutBody: Server.SetFault(Prefix + "/a.txt", new FaultRule { CutAfter = 1500 }); break;
        }
        var target = Path.Combine(Local, "sub", "a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        int failed = 0, completed = 0;
        var d = new HttpDownloader(url, target, true);
        d.onFail = _ => Interlocked.Increment(ref failed);
        d.onComplete = _ => Interlocked.Increment(ref completed);
        Assert.True(Wait(() => Volatile.Read(ref failed) > 0));
        // Leaves time for a second onFail or a stray onComplete before the counts are compared.
        Thread.Sleep(50);
        Assert.Equal((1, 0), (failed, completed));
        Assert.Equal("old", File.ReadAllText(target));
        // No partial file may remain beside the untouched old one.
        Assert.False(File.Exists(target + ".part"));
        Assert.Null(d.Bytes);
        d.Dispose();
    }

    [Fact]
    public void Without_a_length_the_total_is_minus_one_and_the_body_is_kept_and_written()
    {
        Folder();
        Server.SetFault(Prefix + "/a.txt", new FaultRule { Framing = Framing.Chunked });
        var totals = new List<long>();
        var loaded = new List<int>();
        var target = Path.Combine(Local, "a.txt");
        bool done = false;
        var d = new HttpDownloader(Root + "/a.txt", target, true);
        // The request goes out on the next frame, after the callbacks are set.
        Assert.Empty(Server.Log);
        // One lock guards both lists, so each progress call adds its total and its loaded count
        // together.
        d.onProgress = (_, l, t) => { lock (totals) { totals.Add(t); loaded.Add(l); } };
        int thread = 0;
        d.onComplete = _ => { thread = Environment.CurrentManagedThreadId; Volatile.Write(ref done, true); };
        Assert.True(Wait(() => Volatile.Read(ref done)));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.All(totals, t => Assert.Equal(-1, t));
        Assert.Equal(3000, loaded[^1]);
        // The loaded count is a running sum: each report must grow by at least 1 byte and by no
        // more than one buffer.
        Assert.All(loaded.Zip(loaded.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, HttpDownloader.BUFFER_SIZE));
        Assert.Equal(new string('x', 3000), File.ReadAllText(target));
        Assert.Equal(3000, d.Bytes!.Length);
        Assert.Equal((Root + "/a.txt", target), (d.Url, d.Path));
        d.Dispose();
        // Bytes is available only until Dispose, so a caller must take the content first.
        Assert.Null(d.Bytes);
    }

    [Fact]
    public void A_download_disposed_before_its_frame_sends_nothing()
    {
        Folder();
        var d = new HttpDownloader(Root + "/a.txt", "", false);
        // No frame has been stepped since construction, so the request is still unsent and
        // disposal must cancel it.
        d.Dispose();
        for (int i = 0; i < 5; i++) EngineLoop.Current.Step(0.02f);
        Thread.Sleep(100);
        Assert.Empty(Server.Log);
    }
}
