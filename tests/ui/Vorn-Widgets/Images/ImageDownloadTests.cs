/*
 * Runs a small HTTP server on the loopback interface and loads pictures from it into Image and
 * RawImage. The server answers on a background task while the test steps the engine loop, so
 * results are awaited with StepUntil. The _release event holds back the slow picture until a test
 * has destroyed or stopped its loader. ImageDownloads.lastRequest gives access to the request
 * whose disposal is checked.
 */
using System.Net;
using System.Net.Sockets;
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Images;

public sealed class ImageDownloadTests : EngineTest
{
    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly ManualResetEventSlim _release = new(false);
    private readonly CancellationTokenSource _stop = new();

    public ImageDownloadTests()
    {
        // Binding to port 0 makes the system pick a free port. The probe must stop before the
        // listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_root);
        _listener.Start();
        var png = ImageFixture.Png(300, 200, Color.red);
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext c;
                // Closing the listener makes this wait throw, which ends the task.
                try { c = await _listener.GetContextAsync(); } catch { return; }
                var path = c.Request.Url!.AbsolutePath;
                // Requests are served one at a time, so a held slow picture also holds up those
                // behind it, for ten seconds at most.
                if (path == "/slow.png") _release.Wait(TimeSpan.FromSeconds(10));
                // Three outcomes: a valid picture, a 200 reply whose body does not decode, and a
                // 404 for any other path.
                var body = path switch
                {
                    "/pic.png" or "/slow.png" => png,
                    "/text.png" => "not a picture"u8.ToArray(),
                    _ => null,
                };
                c.Response.StatusCode = body == null ? 404 : 200;
                if (body != null) await c.Response.OutputStream.WriteAsync(body);
                try { c.Response.Close(); } catch { }
            }
        });
    }

    public override void Dispose()
    {
        // Set first, so that a server task blocked on the slow picture wakes up.
        _release.Set();
        _stop.Cancel();
        _listener.Close();
        base.Dispose();
    }

    private void StepUntil(Func<bool> done)
    {
        // At most 500 steps, or 10 seconds of engine time. The short sleep gives the server real
        // time to answer.
        for (var i = 0; i < 500 && !done(); i++) { Loop.Step(0.02f); Thread.Sleep(2); }
        Assert.True(done());
    }

    [Fact]
    public void ADownloadedPictureBecomesASpriteOverItWithACentredPivot()
    {
        var image = new GameObject("img").AddComponent<Image>();
        var raw = new GameObject("raw").AddComponent<RawImage>();
        image.LoadImageByWWW(_root + "pic.png");
        // Read before the next load replaces lastRequest.
        var imageRequest = ImageDownloads.lastRequest!;
        raw.LoadImageByWWW(_root + "pic.png");
        StepUntil(() => image.sprite != null && raw.texture != null);
        Assert.Equal(new Rect(0, 0, 300, 200), image.sprite!.rect);
        Assert.Equal(new Vector2(150f, 100f), image.sprite.pivot);
        Assert.Equal(300, raw.texture!.width);
        Assert.True(imageRequest.isDisposed);
        Assert.True(ImageDownloads.lastRequest!.isDisposed);
    }

    [Theory]
    [InlineData("text.png")]
    [InlineData("missing.png")]
    public void AFailedDownloadChangesNothingAndReleasesTheRequest(string path)
    {
        var image = new GameObject("img").AddComponent<Image>();
        image.LoadImageByWWW(_root + path);
        var request = ImageDownloads.lastRequest!;
        // Waits for the disposal, because the sprite is null from the start and would prove
        // nothing.
        StepUntil(() => request.isDisposed);
        Assert.Null(image.sprite);
    }

    [Fact]
    public void DestroyingTheImageOrStoppingReleasesTheRequest()
    {
        var image = new GameObject("img").AddComponent<Image>();
        image.LoadImageByWWW(_root + "slow.png");
        var first = ImageDownloads.lastRequest!;
        EngineObject.Destroy(image.gameObject);
        Loop.Step(0.02f);
        _release.Set();
        StepUntil(() => first.isDisposed);

        // Closes the gate again, so both new downloads are still pending when they are stopped.
        _release.Reset();
        var other = new GameObject("img2").AddComponent<Image>();
        var raw = new GameObject("raw").AddComponent<RawImage>();
        other.LoadImageByWWW(_root + "slow.png");
        var a = ImageDownloads.lastRequest!;
        raw.LoadImageByWWW(_root + "slow.png");
        var b = ImageDownloads.lastRequest!;
        Loop.Step(0.02f);
        raw.StopLoadImageByWWW();
        // Stopping through the raw image also releases the request of the other image, without a
        // further step.
        Assert.True(a.isDisposed);
        Assert.True(b.isDisposed);
        _release.Set();
        Loop.Step(5, 0.02f);
        Assert.Null(other.sprite);
        Assert.Null(raw.texture);
    }
}
