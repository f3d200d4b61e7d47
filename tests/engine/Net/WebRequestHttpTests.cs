/*
 * Exercises web requests over real HTTP against a loopback server: results and errors, progress,
 * aborting, uploads, headers and limits. Network work runs on a worker, but a request becomes done
 * only when the main thread steps a frame, so tests either use Pump or step frames by hand to see
 * that hand-over. Handlers that must stay silent block on an event, which the test sets once it
 * has its result. Where a setting is static, the test restores it in finally.
 */
using System.Net;
using System.Text;

namespace Vorn.Engine.Tests.Net;

public sealed class WebRequestHttpTests : EngineTest
{
    private readonly LoopbackServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Success_keeps_body_and_headers()
    {
        _server.Route("/ok", async c =>
        {
            // Echoes the request header back, so one exchange proves both sending and reading;
            // none would mean it never arrived.
            c.Response.AddHeader("X-Seen", c.Request.Headers["X-Token"] ?? "none");
            // The body starts with a byte order mark, which the decoded text must not contain.
            var b = Encoding.UTF8.GetBytes("\uFEFFhello 世界");
            await c.Response.OutputStream.WriteAsync(b);
            c.Response.Close();
        });
        using var r = WebRequest.Get(_server.Url("/ok"));
        r.SetRequestHeader("X-Token", "abc");
        Pump.Run(r);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Null(r.error);
        Assert.Equal("hello 世界", r.downloadHandler!.text);
        // The lookup uses another casing than the server sent, since header names ignore case.
        Assert.Equal("abc", r.GetResponseHeader("x-seen"));
        Assert.Equal((ulong)r.downloadHandler.data!.Length, r.downloadedBytes);
        Assert.Equal(1f, r.downloadProgress);
    }

    [Fact]
    public void Error_status_is_a_protocol_error_with_the_error_page_kept()
    {
        _server.Text("/missing", "no such page", 404);
        // An HTTP error still delivers a body: the status line becomes the error text, and the
        // page stays readable.
        using var r = Pump.Run(WebRequest.Get(_server.Url("/missing")));
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.Equal(404, r.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        Assert.Equal("no such page", r.downloadHandler!.text);
    }

    [Fact]
    public void Refused_connection_is_a_connection_error()
    {
        // The port was free a moment ago and nobody listens on it any more, so connecting is
        // refused and no status code arrives.
        var port = LoopbackServer.FreePort();
        using var r = Pump.Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal(0, r.responseCode);
        Assert.Equal("Cannot connect to destination host", r.error);
    }

    [Fact]
    public void Time_out_ends_a_silent_server_with_a_connection_error()
    {
        using var release = new ManualResetEventSlim();
        _server.Route("/slow", async c =>
        {
            await Task.Run(() => release.Wait(15000));
            c.Response.Close();
        });
        using var r = WebRequest.Get(_server.Url("/slow"));
        // The unit is seconds. The 8 second bound below lies well under the handler's 15 second
        // wait, so passing shows that the timeout ended the request and not the server.
        r.timeout = 1;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Pump.Run(r);
        // Lets the handler finish now instead of sitting out its wait.
        release.Set();
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
        Assert.True(sw.ElapsedMilliseconds < 8000);
    }

    [Fact]
    public void Progress_moves_while_the_body_arrives_and_completion_waits_for_the_main_thread()
    {
        using var half = new ManualResetEventSlim();
        using var rest = new ManualResetEventSlim();
        _server.Route("/big", async c =>
        {
            // The full length is announced but half is sent, so progress has to settle near 0.5
            // until the test releases the rest.
            c.Response.ContentLength64 = 200_000;
            await c.Response.OutputStream.WriteAsync(new byte[100_000]);
            await c.Response.OutputStream.FlushAsync();
            half.Set();
            await Task.Run(() => rest.Wait(15000));
            await c.Response.OutputStream.WriteAsync(new byte[100_000]);
            c.Response.Close();
        });
        using var r = WebRequest.Get(_server.Url("/big"));
        var op = r.SendWebRequest();
        Assert.True(half.Wait(10000));
        // Stepping frames here also shows that they do not complete a request whose body is still
        // on its way.
        Pump.Until(() => r.downloadedBytes >= 100_000);
        Assert.InRange(r.downloadProgress, 0.49f, 0.51f);
        Assert.False(r.isDone);
        Assert.Equal(WebRequestResult.InProgress, r.result);
        rest.Set();
        // the worker finishes on its own, but nothing is done until the main thread runs the hand-over
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (r.downloadedBytes < 200_000 && sw.ElapsedMilliseconds < 10000) Thread.Sleep(1);
        // Gives the worker time to finish after the last byte. No frame is stepped since the
        // release, so the operation must still not be done.
        Thread.Sleep(50);
        Assert.False(op.isDone);
        var raised = 0;
        // Subscribed before completion, so the counter shows in which frame the event fires.
        op.completed += _ => raised++;
        Pump.Until(() => op.isDone);
        Assert.Equal(0, raised); // the completed event comes at the start of the next frame
        Loop.Step(0.016f);
        Assert.Equal(1, raised);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(200_000, r.downloadHandler!.data!.Length);
    }

    /// <summary>
    /// Records what the routine saw before and after its wait, so the test can tell the two stages
    /// apart.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> seen = new();

        public IEnumerator<object?> Fetch(string url)
        {
            // The using spans the yield, so the request stays alive while the routine waits and is
            // disposed when it runs to its end.
            using var r = WebRequest.Get(url);
            seen.Add("sent");
            yield return r.SendWebRequest();
            seen.Add(r.result + ":" + r.downloadHandler!.text);
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_request_by_yielding_its_operation()
    {
        _server.Text("/y", "yielded");
        var w = new GameObject("waiter").AddComponent<Waiter>();
        w.StartCoroutine(w.Fetch(_server.Url("/y")));
        // Starting the routine runs it up to its first yield at once, so one entry exists before a
        // frame is stepped.
        Assert.Equal(new[] { "sent" }, w.seen);
        Pump.Until(() => w.seen.Count == 2);
        Assert.Equal("Success:yielded", w.seen[1]);
    }

    [Fact]
    public void Abort_ends_at_once_and_late_answers_change_nothing()
    {
        using var release = new ManualResetEventSlim();
        _server.Route("/hang", async c =>
        {
            await Task.Run(() => release.Wait(15000));
            c.Response.Close();
        });
        using var r = WebRequest.Get(_server.Url("/hang"));
        var op = r.SendWebRequest();
        // On the main thread the abort takes effect immediately: both flags are set with no frame
        // in between.
        r.Abort();
        Assert.True(r.isDone);
        Assert.True(op.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request aborted", r.error);
        release.Set();
        // Leaves time for the late answer to arrive, and the frame after it would deliver that
        // answer if the abort had not settled the result.
        Thread.Sleep(100);
        EngineLoop.Current.Step(0.016f);
        Assert.Equal("Request aborted", r.error);

        // aborted from another thread, the outcome is published on the main thread
        using var release2 = new ManualResetEventSlim();
        _server.Route("/hang2", async c =>
        {
            await Task.Run(() => release2.Wait(15000));
            c.Response.Close();
        });
        using var other = WebRequest.Get(_server.Url("/hang2"));
        var otherOp = other.SendWebRequest();
        // Waiting for the worker blocks this thread, so no frame can run before the next check.
        // The request must stay unfinished until the following step publishes the abort.
        Assert.True(WorkerTask.Run(() => other.Abort()).Wait(5000));
        Assert.False(other.isDone);
        Loop.Step(0.016f);
        Assert.True(otherOp.isDone);
        Assert.Equal("Request aborted", other.error);
        release2.Set();
    }

    /// <summary>
    /// An empty type means that no Content-Type header is sent. The PUT row passes null because
    /// that call takes no type, and the last row attaches a body to a request whose verb was never
    /// set.
    /// </summary>
    [Theory]
    [InlineData("POST", "text/plain", "payload")]
    [InlineData("POST", "", "")]
    [InlineData("PUT", null, "put-body")]
    [InlineData("GET", "", "upload without a method")]
    public void Raw_bodies_reach_the_server_with_their_content_type(string verb, string? type, string body)
    {
        // Starts as a word that no case expects, so a null found later proves that the handler ran
        // and saw no header.
        string? seenMethod = null, seenType = "unset", seenBody = null;
        _server.Route("/echo", async c =>
        {
            seenMethod = c.Request.HttpMethod;
            seenType = c.Request.ContentType;
            using var sr = new StreamReader(c.Request.InputStream);
            seenBody = await sr.ReadToEndAsync();
            // A status of 201 must count as success just as 200 does.
            c.Response.StatusCode = 201;
            c.Response.Close();
        });
        var bytes = Encoding.UTF8.GetBytes(body);
        using var r = verb switch
        {
            "PUT" => WebRequest.Put(_server.Url("/echo"), bytes),
            "POST" => WebRequest.Post(_server.Url("/echo"), bytes, type),
            _ => new WebRequest(_server.Url("/echo")) { downloadHandler = new DownloadHandlerBuffer(), uploadHandler = new UploadHandlerRaw(bytes) { contentType = type } },
        };
        Pump.Run(r);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(201, r.responseCode);
        Assert.Equal(verb, seenMethod);
        Assert.Equal(body, seenBody);
        // PUT falls back to application/octet-stream, an empty type arrives as no header, and
        // other types arrive unchanged.
        Assert.Equal(verb == "PUT" ? "application/octet-stream" : (type == "" ? null : type), seenType);
        Assert.Equal((ulong)bytes.Length, r.uploadedBytes);
        // Holds for the empty body too, where dividing sent by total would be 0 / 0.
        Assert.Equal(1f, r.uploadProgress);
    }

    [Fact]
    public void Multipart_form_carries_fields_and_files()
    {
        string? type = null, body = null;
        _server.Route("/form", async c =>
        {
            type = c.Request.ContentType;
            using var sr = new StreamReader(c.Request.InputStream);
            body = await sr.ReadToEndAsync();
            c.Response.Close();
        });
        // The second section has a quote in its field name and a line break in its file name,
        // either of which could break the part header. They arrive as %22 and removed, giving
        // up%22load and a.txt.
        var sections = new List<IMultipartFormSection>
        {
            new MultipartFormDataSection("name", "value 1"),
            new MultipartFormFileSection("up\"load", Encoding.UTF8.GetBytes("file-bytes"), "a\r\n.txt", "text/plain"),
        };
        using var r = Pump.Run(WebRequest.Post(_server.Url("/form"), sections));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.StartsWith("multipart/form-data; boundary=", type);
        // The boundary is not known beforehand, so it is read from the header and used to rebuild
        // the expected body byte for byte.
        var boundary = type!["multipart/form-data; boundary=".Length..];
        Assert.Equal(
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nvalue 1\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"up%22load\"; filename=\"a.txt\"\r\nContent-Type: text/plain\r\n\r\nfile-bytes\r\n" +
            $"--{boundary}--\r\n", body);
    }

    [Fact]
    public void Head_reads_headers_only()
    {
        _server.Route("/h", c =>
        {
            // Announces 1234 bytes without sending a body, as a HEAD answer may. The length must
            // be readable as a header while the count of downloaded bytes stays 0.
            c.Response.ContentLength64 = 1234;
            c.Response.Close();
            return Task.CompletedTask;
        });
        using var r = Pump.Run(WebRequest.Head(_server.Url("/h")));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal("1234", r.GetResponseHeader("Content-Length"));
        Assert.Equal(0ul, r.downloadedBytes);
    }

    /// <summary>
    /// A line break in a name or value would start a new header line on the wire. It is rejected
    /// when the header is set, before anything is sent, so no route is needed.
    /// </summary>
    [Theory]
    [InlineData("X-Bad\r\nInjected", "v")]
    [InlineData("X-Ok", "v\r\nInjected: 1")]
    public void Header_injection_is_refused(string name, string value)
    {
        using var r = WebRequest.Get(_server.Url("/x"));
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    [Fact]
    public void Bodies_over_the_limit_fail_with_a_data_processing_error()
    {
        _server.Route("/announced", async c =>
        {
            // The announced length of 5000 is already above the limit of 4096.
            c.Response.ContentLength64 = 5000;
            await c.Response.OutputStream.WriteAsync(new byte[5000]);
            c.Response.Close();
        });
        _server.Route("/chunked", async c =>
        {
            // Chunked answers carry no total length, so the limit can only be noticed by counting:
            // the fifth block of 1000 bytes passes 4096.
            c.Response.SendChunked = true;
            for (var i = 0; i < 5; i++) await c.Response.OutputStream.WriteAsync(new byte[1000]);
            c.Response.Close();
        });
        // The limit is static and would affect later requests, so finally puts the default back.
        WebRequestSettings.maxBodyBytes = 4096;
        try
        {
            foreach (var path in new[] { "/announced", "/chunked" })
            {
                using var r = Pump.Run(WebRequest.Get(_server.Url(path)));
                Assert.Equal(WebRequestResult.DataProcessingError, r.result);
                Assert.Equal("Body exceeds the size limit", r.error);
            }
            using var up = Pump.Run(WebRequest.Post(_server.Url("/announced"), new byte[5000], "application/octet-stream"));
            Assert.Equal(WebRequestResult.DataProcessingError, up.result);
        }
        finally
        {
            WebRequestSettings.maxBodyBytes = WebRequestSettings.DefaultMaxBodyBytes;
        }
    }

    [Fact]
    public void A_request_is_sent_once_and_frozen_after_the_send()
    {
        _server.Text("/once", "x");
        using var r = WebRequest.Get(_server.Url("/once"));
        Pump.Run(r);
        // A finished request cannot be sent again, and its address can no longer be changed; both
        // throw instead of being ignored.
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => r.url = "http://127.0.0.1/");
        r.Dispose();
        // The handler is still reachable after disposal, but its data is gone, so callers have to
        // take the body before disposing the request.
        Assert.Null(r.downloadHandler!.data);
    }
}
