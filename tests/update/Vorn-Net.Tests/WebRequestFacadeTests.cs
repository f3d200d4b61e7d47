/*
 * Exercises the web request facade, from C# and from a Lua script, against a content server
 * started for each test. The constructor mounts a folder and adds three routes: one echoes the
 * body, one records uploads and answers 201, one answers 500. A test starts a request on the
 * shared facade instance, then waits in the inherited Until for the callback to change a local
 * variable. Dispose stops the server before the base class cleans up.
 */
using System.Text;
using Vorn.ContentServer;
using Vorn.Engine;

namespace Vorn.Net.Tests;

public class WebRequestFacadeTests : NetTest
{
    private readonly ContentServer.ContentServer _server = ContentServer.ContentServer.StartNew();
    /// <summary>
    /// Filled by the /sink handler under a lock, as handlers may overlap; the test reads it only
    /// after both of its callbacks have arrived.
    /// </summary>
    private readonly List<(string Method, string ContentType, byte[] Body)> _uploads = new();
    private readonly string _served;

    public WebRequestFacadeTests()
    {
        _served = Path.Combine(DataFolder, "served");
        Directory.CreateDirectory(_served);
        File.WriteAllText(Path.Combine(_served, "a.txt"), "file body");
        _server.Mount("/files", _served);
        _server.Route("/echo", r => ServerResponse.Bytes(r.Body));
        _server.Route("/sink", r =>
        {
            lock (_uploads) _uploads.Add((r.Method, r.Headers.TryGetValue("Content-Type", out var t) ? t : "(none)", r.Body));
            return ServerResponse.Of(201);
        });
        _server.Route("/fail", _ => ServerResponse.Of(500));
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private static WebRequestFacade Facade => WebRequestFacade.Instance;

    /// <summary>
    /// Built anew on each read from a closed port, so a request fails while connecting and not with
    /// an HTTP status.
    /// </summary>
    private string Unreachable => $"http://127.0.0.1:{ClosedPort()}/x";

    [Fact]
    public void Get_calls_back_with_the_finished_request_success_or_not()
    {
        string? body = null, error = null;
        Facade.Get(_server.Url("files/a.txt"), r => body = r.downloadHandler!.text);
        Facade.Get(Unreachable, r => error = r.error);
        Assert.True(Until(() => body != null && error != null));
        Assert.Equal("file body", body);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Failed_textures_and_bundles_give_null_and_a_failed_clip_never_calls()
    {
        bool texture = false, bundle = false, clip = false;
        // Starts as a real texture so that the later null check proves the callback delivered
        // null; ab starts as null, so there the bundle flag alone proves the call.
        Texture2D? tex = new Texture2D(1, 1);
        AssetBundle? ab = null;
        Facade.GetTexture(_server.Url("fail"), t =>
        {
            tex = t;
            texture = true;
        });
        Facade.GetAssetBundle(_server.Url("fail"), b =>
        {
            ab = b;
            bundle = true;
        });
        Facade.GetAudioClip(Unreachable, _ => clip = true, AudioType.WAV);
        Assert.True(Until(() => texture && bundle));
        // A callback that must not come gives nothing to wait for, so frames and a short sleep
        // give a late one the chance to show itself.
        Loop.Step(30, 0.02f);
        Thread.Sleep(100);
        Loop.Step(10, 0.02f);
        Assert.True(tex == null);
        Assert.True(ab == null);
        Assert.False(clip);
    }

    [Fact]
    public void DownloadFile_writes_the_file()
    {
        // The test does not create the dl folder, so the download must cope with a missing parent.
        var target = Path.Combine(DataFolder, "dl", "copy.txt");
        // InProgress doubles as the mark for "not called back yet".
        WebRequestResult result = WebRequestResult.InProgress;
        Facade.DownloadFile(_server.Url("files/a.txt"), target, r => result = r.result);
        Assert.True(Until(() => result != WebRequestResult.InProgress));
        Assert.Equal(WebRequestResult.Success, result);
        Assert.Equal("file body", File.ReadAllText(target));
    }

    [Fact]
    public void A_multipart_post_is_echoed()
    {
        string? echoed = null;
        Facade.Post(_server.Url("echo"), [new MultipartFormDataSection("field", "value-42")], r => echoed = r.downloadHandler!.text);
        Assert.True(Until(() => echoed != null));
        Assert.Contains("name=\"field\"", echoed);
        Assert.Contains("value-42", echoed);
    }

    [Fact]
    public void UploadByPut_sends_put_and_reports_success_only_for_success()
    {
        // Null means no answer yet, which keeps a reported false apart from a missing callback.
        bool? ok = null, failed = null;
        Facade.UploadByPut(_server.Url("sink"), "payload"u8.ToArray(), v => ok = v);
        Facade.UploadByPut(_server.Url("fail"), "payload"u8.ToArray(), v => failed = v);
        Assert.True(Until(() => ok != null && failed != null));
        Assert.True(ok);
        Assert.False(failed);
        // Only /sink records uploads, so the PUT sent to /fail leaves no entry and exactly one is
        // expected.
        var (method, _, body) = Assert.Single(_uploads);
        Assert.Equal("PUT", method);
        Assert.Equal("payload", Encoding.ASCII.GetString(body));
    }

    [Fact]
    public void A_throwing_callback_still_disposes_its_request()
    {
        WebRequest? seen = null;
        Facade.Get(_server.Url("files/a.txt"), r =>
        {
            seen = r;
            throw new InvalidOperationException("callback failed");
        });
        Assert.True(Until(() => seen != null));
        // seen is set before the throw, so one more frame is stepped before disposal and the
        // logged error are checked.
        Loop.Step(0.02f);
        Assert.True(seen!.isDisposed);
        Assert.Contains(Errors, e => e.Contains("callback failed"));
    }

    [Fact]
    public void Destroying_the_facade_releases_running_requests_without_calling_back()
    {
        // Stalling after one body byte keeps the request in flight while the facade is destroyed.
        var rule = _server.SetFault("/files/a.txt", new FaultRule { StallAfter = 1 });
        bool called = false;
        Facade.Get(_server.Url("files/a.txt"), _ => called = true);
        Assert.True(rule.WaitStalled(TimeSpan.FromSeconds(10)));
        WebRequestFacade.DisposeInstance();
        Loop.Step(2, 0.02f);
        rule.Release();
        // The server's in-flight count must fall to zero, and the further frames would expose a
        // callback that outlived the facade.
        Assert.True(WaitFor(() => _server.InFlight == 0));
        Loop.Step(10, 0.02f);
        Assert.False(called);
    }

    [Fact]
    public void Scripts_get_through_the_facade()
    {
        Lua["url"] = _server.Url("files/a.txt");
        // tostring is needed because Lua raises an error when nil is concatenated; a successful
        // request has a nil error and so logs "lua:200:nil".
        Lua.DoString("WebRequestFacade.Instance:Get(url, function(r) add('lua:' .. r.responseCode .. ':' .. tostring(r.error)) end)");
        Assert.True(Until(() => Log.Length > 0), string.Join("\n", Errors));
        Assert.Equal("lua:200:nil", Log);
    }
}
