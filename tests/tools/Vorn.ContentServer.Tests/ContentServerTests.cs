/*
 * Runs a local HTTP content server and checks it from the client's side: injected faults, path
 * handling, request logging, custom routes and the command that serves a folder. The fixture owns
 * the server, its served files and a client. Faults are rules attached to a path or prefix, and
 * the returned rule object is also used to count hits and to wait for or release stalled replies.
 * Where a request must be malformed, tests send raw text over a socket, as HttpClient would not
 * produce it.
 */
using System.Net;
using System.Net.Sockets;

namespace Vorn.ContentServer.Tests;

public class ContentServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so rules, mounts and counters do not carry over.
    /// </summary>
    private readonly ServerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The whole file is 5000 bytes. A cut reply fails on the client when a length or chunk framing
    /// tells it that bytes are missing. A close-delimited body has no such mark, so its cut passes
    /// as a good 200 with only 100 bytes.
    /// </summary>
    public static TheoryData<string, FaultRule, int, int, int> Faults => new()
    {
        // name, rule, status (-1: the request fails), body bytes received, flipped index
        { "not found", new FaultRule { Status = 404 }, 404, -1, -1 },
        { "server error", new FaultRule { Status = 500 }, 500, -1, -1 },
        { "reset after 100", new FaultRule { CutAfter = 100, CutMode = CutMode.Reset }, -1, 0, -1 },
        { "length cut, clean close", new FaultRule { CutAfter = 100, CutMode = CutMode.Close }, -1, 0, -1 },
        { "close-delimited cut after 100", new FaultRule { Framing = Framing.CloseDelimited, CutAfter = 100, CutMode = CutMode.Close }, 200, 100, -1 },
        { "close-delimited whole", new FaultRule { Framing = Framing.CloseDelimited }, 200, 5000, -1 },
        { "chunked", new FaultRule { Framing = Framing.Chunked, BytesPerSecond = 50000 }, 200, 5000, -1 },
        { "chunked cut", new FaultRule { Framing = Framing.Chunked, CutAfter = 1000, CutMode = CutMode.Close }, -1, 0, -1 },
        { "flipped byte", new FaultRule { FlipByteAt = 4321 }, 200, 5000, 4321 },
        { "latency and throttle", new FaultRule { Latency = TimeSpan.FromMilliseconds(50), BytesPerSecond = 40000 }, 200, 5000, -1 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Fault_rules_reach_a_plain_client_as_set(string name, FaultRule rule, int status, int length, int flipped)
    {
        // The rule is set on the bare path and still applies to the request with a query.
        _f.Server.SetFault("/m/1/data.bin", rule);
        HttpResponseMessage response;
        byte[] body;
        try
        {
            // This call reads the whole body before it returns, so a cut body throws here like a
            // refused request.
            response = await _f.Client.GetAsync(_f.Url("m/1/data.bin?v=1"));
            body = await response.Content.ReadAsByteArrayAsync();
        }
        catch (HttpRequestException)
        {
            Assert.True(status == -1, name + " failed");
            return;
        }
        Assert.True(status != -1, name + " succeeded");
        Assert.Equal(status, (int)response.StatusCode);
        if (status != 200)
        {
            // An injected error status carries its own status line text as the body, for example
            // "404 Not Found".
            Assert.Equal(status + " " + response.ReasonPhrase, System.Text.Encoding.ASCII.GetString(body));
            return;
        }
        var expected = _f.Data[..length];
        // Inverts all eight bits of the one byte the rule flips.
        if (flipped >= 0) expected[flipped] ^= 0xFF;
        Assert.Equal(expected, body);
        Assert.Equal(rule.Framing == Framing.Chunked, response.Headers.TransferEncodingChunked == true);
        // A rule counts the request it acted on, and one hit shows that the client did not retry.
        Assert.Equal(1, rule.Hits);
    }

    [Fact]
    public async Task Reason_phrases_failing_first_requests_and_clearing_a_rule()
    {
        // The count is shared by all paths under the prefix: requests for two different files use
        // up the two failures, and the third passes.
        var rule = _f.Server.SetFault("/m/1/", new FaultRule { FailFirst = 2, FailStatus = 500 }, prefix: true);
        var first = await _f.Client.GetAsync(_f.Url("m/1/sub/a.txt"));
        Assert.Equal("Internal Server Error", first.ReasonPhrase);
        Assert.Equal(HttpStatusCode.InternalServerError, (await _f.Client.GetAsync(_f.Url("m/1/data.bin"))).StatusCode);
        Assert.Equal("inside", await _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt")));
        // The request that went through is counted as well.
        Assert.Equal(3, rule.Hits);

        // Failing by reset gives the client no status at all, so it sees an exception.
        _f.Server.SetFault("/m/1/sub/a.txt", new FaultRule { FailFirst = 1, FailByReset = true });
        await Assert.ThrowsAsync<HttpRequestException>(() => _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt")));
        Assert.Equal("inside", await _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt")));

        _f.Server.SetFault("/m/1/sub/a.txt", new FaultRule { FlipByteAt = 0, Times = 1 });
        Assert.Equal("\u0096nside", System.Text.Encoding.Latin1.GetString(await _f.Client.GetByteArrayAsync(_f.Url("m/1/sub/a.txt"))));
        Assert.Equal("inside", await _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt")));

        // Without a limit the rule stands until it is cleared.
        _f.Server.SetFault("/m/1/sub/a.txt", new FaultRule { Status = 404 });
        Assert.Equal(HttpStatusCode.NotFound, (await _f.Client.GetAsync(_f.Url("m/1/sub/a.txt"))).StatusCode);
        _f.Server.ClearFault("/m/1/sub/a.txt");
        Assert.Equal("inside", await _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt")));
    }

    [Fact]
    public async Task A_stalled_body_goes_on_when_released()
    {
        var rule = _f.Server.SetFault("/m/1/data.bin", new FaultRule { StallAfter = 1000 });
        // Returning at the headers is essential: waiting for the whole body would hang until the
        // release further down.
        var get = _f.Client.GetAsync(_f.Url("m/1/data.bin"), HttpCompletionOption.ResponseHeadersRead);
        Assert.True(rule.WaitStalled(TimeSpan.FromSeconds(10)));
        var response = await get;
        var stream = await response.Content.ReadAsStreamAsync();
        var head = new byte[1000];
        await stream.ReadExactlyAsync(head);
        Assert.Equal(_f.Data[..1000], head);
        // A stalled reply still counts as in flight.
        Assert.Equal(1, _f.Server.InFlight);
        rule.Release();
        var rest = new MemoryStream();
        await stream.CopyToAsync(rest);
        Assert.Equal(_f.Data[1000..], rest.ToArray());
    }

    [Fact]
    public async Task Stopped_server_refuses_and_serves_again_on_the_same_port()
    {
        int port = _f.Server.Port;
        Assert.Equal("inside", await _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt")));
        _f.Server.Stop();
        Assert.False(_f.Server.IsRunning);
        var refused = Assert.Throws<SocketException>(() => new TcpClient("127.0.0.1", port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        // The client's earlier connection does not help it either: stopping ends kept connections
        // too.
        await Assert.ThrowsAsync<HttpRequestException>(() => _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt")));

        _f.Server.Start();
        // URLs handed out before the stop stay valid.
        Assert.Equal(port, _f.Server.Port);
        Assert.Equal("inside", await _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt")));
    }

    [Fact]
    public async Task Stamps_log_bytes_and_a_swapped_mount_are_recorded()
    {
        await _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt?v=20260101000000"));
        await _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt"));
        // A missing file is logged with its 404 but has no part in the other path's stamps.
        await _f.Client.GetAsync(_f.Url("m/1/missing.txt?v=3"));
        var other = Path.Combine(_f.Root, "v2");
        Directory.CreateDirectory(Path.Combine(other, "sub"));
        File.WriteAllText(Path.Combine(other, "sub", "a.txt"), "second");
        // Mounting on a prefix already in use replaces its folder for the requests that follow.
        _f.Server.Mount("/m/1/", other);
        Assert.Equal("second", await _f.Client.GetStringAsync(_f.Url("m/1/sub/a.txt?x=1&v=20260101000001")));

        // A stamp is the value of the query's "v", wherever it stands in the query, and null when
        // there is none.
        Assert.Equal(["20260101000000", null, "20260101000001"], _f.Server.Stamps("/m/1/sub/a.txt"));
        Assert.Equal(3, _f.Server.RequestCount("m/1/sub/a.txt"));
        Assert.Equal(["/m/1/sub/a.txt", "/m/1/sub/a.txt", "/m/1/missing.txt", "/m/1/sub/a.txt"], _f.Server.Log.Select(r => r.Path));
        Assert.Equal([200, 200, 404, 200], _f.Server.Log.Select(r => r.Status));
        Assert.Equal("x=1&v=20260101000001", _f.Server.Log[^1].Query);
        // Only a lower bound: the three bodies come to 6 + 6 + 6 = 18 bytes, and the total must
        // exceed that.
        Assert.True(_f.Server.BytesSent > "inside".Length * 2 + "second".Length);

        // HEAD announces the 6 bytes of the body, but the reply ends right after the blank line.
        var head = ServerFixture.Raw(_f.Server.Port, "HEAD /m/1/sub/a.txt HTTP/1.1\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 OK\r\n", head);
        Assert.Contains("\r\nContent-Length: 6\r\n", head);
        Assert.EndsWith("\r\n\r\n", head);

        _f.Server.ResetCounters();
        Assert.Empty(_f.Server.Log);
        Assert.Equal(0, _f.Server.BytesSent);
    }

    [Fact]
    public async Task Eight_parallel_clients_are_all_in_flight_at_once()
    {
        // Stalling before the first body byte holds every reply open, so the eight requests must
        // overlap.
        var rule = _f.Server.SetFault("/m/1/data.bin", new FaultRule { StallAfter = 0 });
        var clients = Enumerable.Range(0, 8).Select(_ => new HttpClient { Timeout = TimeSpan.FromSeconds(20) }).ToList();
        // ToList starts all eight requests now; left lazy, they would go out one after another in
        // the loop below.
        var gets = clients.Select(c => c.GetByteArrayAsync(_f.Url("m/1/data.bin"))).ToList();
        Assert.True(rule.WaitStalled(TimeSpan.FromSeconds(10), 8));
        Assert.Equal(8, _f.Server.InFlight);
        rule.Release();
        foreach (var g in gets) Assert.Equal(_f.Data, await g);
        // The peak is kept after the requests have ended.
        Assert.Equal(8, _f.Server.MaxInFlight);
        // a reply is complete for the client a moment before its handler on the server has ended
        Assert.True(SpinWait.SpinUntil(() => _f.Server.InFlight == 0, TimeSpan.FromSeconds(10)), "requests still in flight");
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>
    /// Covers parent steps in plain, escaped and twice-escaped form, backslashes, a NUL, doubled
    /// slashes, an absolute URL, a drive letter and links. Folders and paths with no mount also
    /// answer 404.
    /// </summary>
    [Theory]
    [InlineData("/m/1/../secret.txt")]
    [InlineData("/m/1/sub/../../secret.txt")]
    [InlineData("/m/1/%2e%2e/secret.txt")]
    [InlineData("/m/1/%2E%2E%2Fsecret.txt")]
    [InlineData("/m/1/%252e%252e/secret.txt")]
    [InlineData("/m/1/sub%5c..%5c..%5csecret.txt")]
    [InlineData("/m/1/sub\\a.txt")]
    [InlineData("/m/1/sub/a.txt%00")]
    [InlineData("//m/1/sub/a.txt")]
    [InlineData("/m/1//sub/a.txt")]
    [InlineData("http://127.0.0.1/m/1/sub/a.txt")]
    [InlineData("/m/1/C:/secret.txt")]
    [InlineData("/m/1/linked/secret.txt")]
    [InlineData("/m/1/secret-link.txt")]
    [InlineData("/m/1/sub")]
    [InlineData("/m/1/")]
    [InlineData("/other/data.bin")]
    public void Paths_leading_outside_a_mount_are_not_found(string target)
    {
        // These links lie inside the served folder but point outside it, so checking the path text
        // alone would let them through.
        Directory.CreateSymbolicLink(Path.Combine(_f.Served, "linked"), _f.Root);
        File.CreateSymbolicLink(Path.Combine(_f.Served, "secret-link.txt"), Path.Combine(_f.Root, "secret.txt"));
        Assert.Equal("HTTP/1.1 404 Not Found", _f.StatusOf(target));
        Assert.Equal("HTTP/1.1 200 OK", _f.StatusOf("/m/1/sub/a.txt"));
        // %61 is 'a', so ordinary escapes are decoded and the 404s above do not come from refusing
        // every '%'.
        Assert.Equal("HTTP/1.1 200 OK", _f.StatusOf("/m/1/sub/%61.txt"));
    }

    [Fact]
    public async Task Bad_requests_end_only_their_own_connection()
    {
        int port = _f.Server.Port;
        // A keep-alive connection stays usable across the others' failures.
        using var keep = new HttpClient();
        // Opens the connection before the bad requests, so that the same client can be tried again
        // after them.
        Assert.Equal("inside", await keep.GetStringAsync(_f.Url("m/1/sub/a.txt")));

        // 9000 characters exceed what the server takes, in a header as well as in the request
        // line.
        var big = ServerFixture.Raw(port, "GET /m/1/sub/a.txt HTTP/1.1\r\nX-Big: " + new string('a', 9000) + "\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 400 Bad Request\r\n", big);
        Assert.StartsWith("HTTP/1.1 400 Bad Request\r\n", ServerFixture.Raw(port, "GET /" + new string('a', 9000) + " HTTP/1.1\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 405 Method Not Allowed\r\n", ServerFixture.Raw(port, "BREW /m/1/sub/a.txt HTTP/1.1\r\nConnection: close\r\n\r\n"));
        // POST is a known method, yet a mounted file refuses it just like an invented one.
        Assert.StartsWith("HTTP/1.1 405 Method Not Allowed\r\n", ServerFixture.Raw(port, "POST /m/1/sub/a.txt HTTP/1.1\r\nContent-Length: 2\r\nConnection: close\r\n\r\nhi"));
        Assert.StartsWith("HTTP/1.1 400 Bad Request\r\n", ServerFixture.Raw(port, "hello there\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 400 Bad Request\r\n", ServerFixture.Raw(port, "GET / HTTP/1.1\r\nno colon\r\n\r\n"));
        // Promises 100 body bytes, sends 10 and hangs up while the server may still be waiting for
        // the rest.
        using (var tcp = new TcpClient("127.0.0.1", port))
            tcp.GetStream().Write("POST /m/1/sub/a.txt HTTP/1.1\r\nContent-Length: 100\r\n\r\nonly ten.."u8);
        // Never ends its headers, so the server has no full request to answer.
        using (var tcp = new TcpClient("127.0.0.1", port))
            tcp.GetStream().Write("\x01\x02\xff\xfe garbage without end"u8);

        Assert.Equal("inside", await keep.GetStringAsync(_f.Url("m/1/sub/a.txt")));
        Assert.Equal("HTTP/1.1 200 OK", _f.StatusOf("/m/1/sub/a.txt"));
    }

    [Fact]
    public async Task Routes_see_method_headers_and_body()
    {
        var uploads = new List<(string, byte[])>();
        // Echoes each part of the request; the query value arrives decoded, "b%20c" as "b c".
        _f.Server.Route("/echo", r => ServerResponse.Text(r.Method + " " + r.Headers["X-Test"] + " " + r.QueryValue("a") + " " + System.Text.Encoding.UTF8.GetString(r.Body)));
        _f.Server.Route("/upload", r =>
        {
            // The handler runs on the server's side, not in the test's own flow, so access to the
            // list is locked.
            lock (uploads) uploads.Add((r.Method, r.Body));
            return ServerResponse.Of(201);
        });
        // An exception in a handler must become a 500 reply carrying its message, not bring the
        // server down.
        _f.Server.Route("/boom", _ => throw new InvalidOperationException("handler failed"));

        var post = new HttpRequestMessage(HttpMethod.Post, _f.Url("echo?a=b%20c")) { Content = new StringContent("body text") };
        post.Headers.Add("X-Test", "yes");
        Assert.Equal("POST yes b c body text", await (await _f.Client.SendAsync(post)).Content.ReadAsStringAsync());

        // A body of unknown length arrives chunked.
        var put = await _f.Client.PutAsync(_f.Url("upload"), new StreamContent(new NonSeekable(new byte[70000])));
        Assert.Equal(HttpStatusCode.Created, put.StatusCode);
        Assert.Equal("PUT", uploads.Single().Item1);
        // The chunks are joined before the handler is called, so it sees the full length.
        Assert.Equal(70000, uploads.Single().Item2.Length);

        var boom = await _f.Client.GetAsync(_f.Url("boom"));
        Assert.Equal(HttpStatusCode.InternalServerError, boom.StatusCode);
        Assert.Contains("handler failed", await boom.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_command_serves_a_built_folder()
    {
        using var stop = new CancellationTokenSource();
        int port;
        // Binding to port 0 makes the system pick a free port; the probe lets go of it before the
        // command needs it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var output = new StringWriter();
        // Run blocks until its token is cancelled, so it gets a task of its own.
        var run = Task.Run(() => ContentServerMain.Run(["serve", _f.Served, "--port", port.ToString(), "--prefix", "/marub_and/1"], output, new StringWriter(), stop.Token));
        string text = "";
        // The command gives no sign when it is listening, so the test retries, pausing 20 ms after
        // each refusal, for up to 200 tries.
        for (int i = 0; i < 200 && text.Length == 0; i++)
        {
            try
            {
                text = await _f.Client.GetStringAsync($"http://127.0.0.1:{port}/marub_and/1/sub/a.txt?v=1");
            }
            catch (HttpRequestException)
            {
                await Task.Delay(20);
            }
        }
        Assert.Equal("inside", text);
        stop.Cancel();
        // Cancelling is a normal end, with exit code 0.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains($"at http://127.0.0.1:{port}/marub_and/1/", output.ToString());

        var err = new StringWriter();
        // 70000 is above 65535, the highest port. Bad arguments give 2 and a folder that does not
        // exist gives 1, both returning without a cancel.
        Assert.Equal(2, ContentServerMain.Run(["serve", _f.Served, "--port", "70000"], new StringWriter(), err, CancellationToken.None));
        Assert.Contains("bad value '70000' for --port", err.ToString());
        Assert.Equal(1, ContentServerMain.Run(["serve", Path.Combine(_f.Root, "nope")], new StringWriter(), new StringWriter(), CancellationToken.None));
    }

    /// <summary>A stream without a length, so the client sends it chunked.</summary>
    private sealed class NonSeekable(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only for a stream that can seek; MemoryStream can, so
        /// it has to be denied here.
        /// </summary>
        public override bool CanSeek => false;
    }
}
