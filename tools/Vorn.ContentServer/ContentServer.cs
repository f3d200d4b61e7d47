/*
 * Accepts loopback connections and answers HTTP requests from routes or mounted folders,
 * optionally distorted by fault rules. Start launches an accept loop, which gives each connection
 * its own task; that task reads and answers one request after another until a step returns false
 * or throws. A request is parsed, logged, stripped of its body, matched to a fault rule, answered
 * and then written by SendAsync. One lock guards the tables, the log and the listener state, while
 * the counters use interlocked operations. Stop cancels the shared token and resets the sockets
 * still registered.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.ContentServer;

/// <summary>
/// A small HTTP/1.1 content server on 127.0.0.1 for tests and local development, written over a
/// plain <see cref="TcpListener"/> so that every byte of the response framing can be controlled.
/// It serves mounted folders (GET and HEAD, keep-alive), answers custom routes, applies fault
/// rules per path and counts what it was asked. Thread-safe: rules, mounts and routes may change
/// while requests run.
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>The largest request body read; a longer one is answered 413.</summary>
    public const long MaxRequestBody = 64L << 20;

    private static readonly HashSet<string> _knownMethods = ["GET", "HEAD", "POST", "PUT", "DELETE", "PATCH", "OPTIONS"];

    /// <summary>
    /// Guards the mounts, routes, faults, log, listener and stop source. Route handlers, file reads
    /// and socket writes run outside it, so a slow one does not hold up other requests.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Keys have a leading '/' and no trailing one, so a mount at "/" is stored under the empty
    /// string.
    /// </summary>
    private readonly Dictionary<string, string> _mounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<ServerRequest, ServerResponse>> _routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (FaultRule Rule, bool Prefix)> _faults = new(StringComparer.Ordinal);
    private readonly List<RequestRecord> _log = new();
    /// <summary>
    /// Live sockets by connection id, kept so that Stop can reset connections whose tasks are still
    /// waiting.
    /// </summary>
    private readonly ConcurrentDictionary<int, Socket> _open = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private int _port;
    private int _connections;
    private int _inFlight;
    private int _maxInFlight;
    private long _bytesSent;

    /// <summary>A stopped server that will listen on <paramref name="port"/> (0: a free port chosen at the first start).</summary>
    public ContentServer(int port = 0)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        _port = port;
    }

    /// <summary>Starts a server on a free port, with <paramref name="folder"/> mounted at <paramref name="prefix"/> when given.</summary>
    public static ContentServer StartNew(string? folder = null, string prefix = "/", int port = 0)
    {
        var server = new ContentServer(port);
        // Mounted before listening, so the first request already finds the folder.
        if (folder != null) server.Mount(prefix, folder);
        server.Start();
        return server;
    }

    /// <summary>The port listened on (fixed after the first start).</summary>
    public int Port => _port;

    /// <summary>"http://127.0.0.1:port", without a trailing '/'.</summary>
    public string BaseUrl => "http://127.0.0.1:" + _port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The address of <paramref name="path"/> on this server.</summary>
    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    public bool IsRunning
    {
        get { lock (_lock) return _listener != null; }
    }

    /// <summary>Starts listening (again, on the same port after <see cref="Stop"/>).</summary>
    public void Start()
    {
        lock (_lock)
        {
            if (_listener != null) return;
            var listener = new TcpListener(IPAddress.Loopback, _port);
            // Has to be set before the listener binds, so that a restart can take the same port
            // while old connections linger.
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start(128);
            // With port 0 the system chooses one; storing it here makes later starts use the same
            // port.
            _port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _listener = listener;
            _stop = new CancellationTokenSource();
            // The loop receives its own listener and token, so a later restart, which replaces the
            // fields, does not redirect it.
            _ = AcceptLoopAsync(listener, _stop.Token);
        }
    }

    /// <summary>Stops listening and drops every open connection; connecting is refused until <see cref="Start"/>.</summary>
    public void Stop()
    {
        CancellationTokenSource? stop;
        lock (_lock)
        {
            // The fields are cleared under the lock, so a second or concurrent Stop returns here
            // and the stop source is cancelled and disposed once.
            if (_listener == null) return;
            _listener.Stop();
            _listener = null;
            stop = _stop;
            _stop = null;
        }
        // Cancelled before the sockets are walked. The accept loop registers a socket first and
        // checks the token afterwards, so a socket accepted during Stop is caught by one side or
        // the other.
        stop!.Cancel();
        foreach (var (id, socket) in _open)
        {
            _open.TryRemove(id, out _);
            Reset(socket);
        }
        stop.Dispose();
    }

    public void Dispose() => Stop();

    /// <summary>Serves the files under <paramref name="folder"/> at <paramref name="prefix"/> ("/marub_and/1"); mounting a prefix again swaps its folder.</summary>
    public void Mount(string prefix, string folder)
    {
        // Resolved to an absolute path now, so a later change of the working directory does not
        // move the mount.
        var full = Path.GetFullPath(folder);
        lock (_lock) _mounts[NormalPrefix(prefix)] = full;
    }

    public void Unmount(string prefix)
    {
        lock (_lock) _mounts.Remove(NormalPrefix(prefix));
    }

    /// <summary>Answers requests of exactly <paramref name="path"/> (any method) with <paramref name="handler"/>; a route comes before the mounts.</summary>
    public void Route(string path, Func<ServerRequest, ServerResponse> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_lock) _routes[NormalPath(path)] = handler;
    }

    /// <summary>Applies <paramref name="rule"/> to <paramref name="path"/>, or to every path under it with <paramref name="prefix"/>; replaces an earlier rule of that path.</summary>
    public FaultRule SetFault(string path, FaultRule rule, bool prefix = false)
    {
        ArgumentNullException.ThrowIfNull(rule);
        // The prefix flag is part of the value, not of the key, so an exact rule and a prefix rule
        // for the same path replace each other.
        lock (_lock) _faults[NormalPath(path)] = (rule, prefix);
        return rule;
    }

    public void ClearFault(string path)
    {
        FaultRule? rule = null;
        lock (_lock)
            if (_faults.Remove(NormalPath(path), out var r)) rule = r.Rule;
        // Released after the removal and outside the lock, so no new request can pick the rule up
        // once it has been released.
        rule?.Release();
    }

    public void ClearFaults()
    {
        List<FaultRule> rules;
        lock (_lock)
        {
            // ToList copies the rules before Clear; a lazy query would find the table empty in the
            // loop below.
            rules = _faults.Values.Select(f => f.Rule).ToList();
            _faults.Clear();
        }
        foreach (var r in rules) r.Release();
    }

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<RequestRecord> Log
    {
        // A copy, so callers can enumerate it while requests are added. The records are shared,
        // and Status is filled in only when an answer is about to be written, so a running request
        // may not have it yet.
        get { lock (_lock) return _log.ToArray(); }
    }

    /// <summary>How many requests asked for <paramref name="path"/> (decoded, without the query).</summary>
    public int RequestCount(string path)
    {
        var p = NormalPath(path);
        lock (_lock) return _log.Count(r => r.Path == p);
    }

    /// <summary>The "v" stamps of the requests of <paramref name="path"/>, in arrival order (none for a request without one).</summary>
    public IReadOnlyList<string?> Stamps(string path)
    {
        var p = NormalPath(path);
        lock (_lock) return _log.Where(r => r.Path == p).Select(r => r.Stamp).ToArray();
    }

    /// <summary>Requests being answered right now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most requests answered at one time since the last <see cref="ResetCounters"/>.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Every byte written to clients (heads and bodies).</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Empties the request log and zeroes the counters.</summary>
    public void ResetCounters()
    {
        lock (_lock) _log.Clear();
        // Starts again from the requests now running, not from zero: with three in flight the new
        // maximum is 3.
        Interlocked.Exchange(ref _maxInFlight, InFlight);
        Interlocked.Exchange(ref _bytesSent, 0);
    }

    private static string NormalPrefix(string prefix) => NormalPath(prefix).TrimEnd('/');

    /// <summary>
    /// Gives exactly one leading '/', so "a" and "//a" both become "/a". A trailing '/' is kept,
    /// which makes "/a/" and "/a" different routes.
    /// </summary>
    private static string NormalPath(string path) => "/" + path.TrimStart('/');

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                // Stop ends this wait through the token or through the closed listener; either
                // exception ends the loop quietly.
                socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                return;
            }
            int id = Interlocked.Increment(ref _connections);
            _open[id] = socket;
            // Covers a Stop that walked the open sockets before this one was added.
            if (stop.IsCancellationRequested)
            {
                _open.TryRemove(id, out _);
                Reset(socket);
                return;
            }
            // Not awaited, so the next connection is accepted while this one is served.
            _ = ServeConnectionAsync(socket, id, stop);
        }
    }

    private async Task ServeConnectionAsync(Socket socket, int id, CancellationToken stop)
    {
        try
        {
            // Heads, chunk sizes and bodies go out as separate small writes, which should not wait
            // to be merged.
            socket.NoDelay = true;
            // The stream does not own the socket, so disposing it leaves the choice between an
            // orderly close and a reset to this method.
            using var stream = new NetworkStream(socket, ownsSocket: false);
            // One reader for the whole connection, because its buffer may already hold the start
            // of the next request.
            var reader = new ConnectionReader(stream);
            while (!stop.IsCancellationRequested)
            {
                if (!await ServeOneAsync(socket, stream, reader, id, stop).ConfigureAwait(false)) break;
            }
            // A response may already have closed the socket; this close is for the other endings,
            // such as a client that left between requests.
            if (socket.Connected) Close(socket);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidDataException)
        {
            // A client that goes away or sends garbage ends only its own connection.
            Reset(socket);
        }
        finally
        {
            _open.TryRemove(id, out _);
            socket.Dispose();
        }
    }

    /// <summary>Reads and answers one request; false when the connection is to end.</summary>
    private async Task<bool> ServeOneAsync(Socket socket, NetworkStream stream, ConnectionReader reader, int id, CancellationToken stop)
    {
        string? head;
        try
        {
            head = await reader.ReadHeadAsync(stop).ConfigureAwait(false);
        }
        catch (HeadTooLargeException)
        {
            // The rest of the head is still unread, so the connection cannot be used further.
            // Requests refused before the log entry below do not appear in the log.
            await WriteSimpleAsync(stream, 400, close: true, stop).ConfigureAwait(false);
            return false;
        }
        if (head == null) return false;

        var lines = head.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        var parts = lines[0].Split(' ');
        // Exactly three parts split by single spaces: "GET /a b HTTP/1.1" gives four and is
        // refused with 400.
        if (parts.Length != 3 || parts[0].Length == 0 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await WriteSimpleAsync(stream, 400, close: true, stop).ConfigureAwait(false);
            return false;
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            // Refuses a line without a colon and one with an empty name. For a repeated header the
            // last value wins.
            if (colon <= 0)
            {
                await WriteSimpleAsync(stream, 400, close: true, stop).ConfigureAwait(false);
                return false;
            }
            headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }
        string method = parts[0], target = parts[1];
        bool http10 = parts[2] == "HTTP/1.0";
        headers.TryGetValue("Connection", out var connection);
        // HTTP/1.1 keeps the connection unless told "close", HTTP/1.0 only when told "keep-alive".
        // A missing header is null and matches neither, which leaves each version its default.
        bool keepAlive = http10
            ? string.Equals(connection, "keep-alive", StringComparison.OrdinalIgnoreCase)
            : !string.Equals(connection, "close", StringComparison.OrdinalIgnoreCase);

        int q = target.IndexOf('?');
        string rawPath = q < 0 ? target : target[..q], query = q < 0 ? "" : target[(q + 1)..];
        var path = SafePath(rawPath);
        // "/a?v=3" is logged with path "/a" and query "v=3"; a path that SafePath refuses is
        // logged raw. Logging comes before the body is read, so requests that fail later are
        // counted too.
        var record = new RequestRecord(method, path ?? rawPath, query, QueryString.Value(query, "v"), id);
        lock (_lock) _log.Add(record);
        int now = Interlocked.Increment(ref _inFlight);
        // Raises the maximum without a lock. With now 5 and max 3 the exchange stores 5; if
        // another request stored 6 first, the exchange fails, 6 is read back and the loop ends.
        for (int max = Volatile.Read(ref _maxInFlight); now > max; max = Volatile.Read(ref _maxInFlight))
            if (Interlocked.CompareExchange(ref _maxInFlight, now, max) == max) break;
        try
        {
            // The body, when one is sent.
            byte[] body = [];
            // Chunked encoding takes precedence over Content-Length. The body is consumed before
            // any answer that may keep the connection, otherwise its bytes would be parsed as the
            // next head.
            if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            {
                await ContinueAsync(stream, headers, stop).ConfigureAwait(false);
                body = await reader.ReadChunkedAsync(MaxRequestBody, stop).ConfigureAwait(false);
            }
            else if (headers.TryGetValue("Content-Length", out var cl))
            {
                // NumberStyles.None admits digits alone, so a sign or a value too large for a long
                // gets 400.
                if (!long.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
                    return await AnswerAsync(record, stream, 400, close: true, stop).ConfigureAwait(false);
                // Answered without reading the body, so the connection has to close.
                if (length > MaxRequestBody) return await AnswerAsync(record, stream, 413, close: true, stop).ConfigureAwait(false);
                await ContinueAsync(stream, headers, stop).ConfigureAwait(false);
                body = await reader.ReadBodyAsync(length, stop).ConfigureAwait(false);
            }
            if (!_knownMethods.Contains(method)) return await AnswerAsync(record, stream, 405, !keepAlive, stop).ConfigureAwait(false);

            var rule = path == null ? null : FindFault(path);
            int hit = rule?.NextHit() ?? 0;
            // The hit is counted even when the rule no longer applies. With Times 2, hits 0 and 1
            // get the rule, and a hit of 2 or more is served as if there were none. A Times of
            // zero or less sets no limit.
            if (rule != null && rule.Times > 0 && hit >= rule.Times) rule = null;
            if (rule != null && rule.Latency > TimeSpan.Zero) await Task.Delay(rule.Latency, stop).ConfigureAwait(false);
            // Latency has already passed here, so failing hits are delayed as well. The first
            // FailFirst hits fail; later ones go on to the fixed status or the real answer.
            if (rule != null && hit < rule.FailFirst)
            {
                if (rule.FailByReset)
                {
                    Reset(socket);
                    return false;
                }
                return await SendAsync(record, socket, stream, ServerResponse.Of(rule.FailStatus), method == "HEAD", rule, keepAlive, stop).ConfigureAwait(false);
            }
            // A fixed status replaces the answer entirely: neither routes nor files are consulted.
            if (rule != null && rule.Status != 0)
                return await SendAsync(record, socket, stream, ServerResponse.Of(rule.Status), method == "HEAD", rule, keepAlive, stop).ConfigureAwait(false);

            var response = Answer(method, path, query, headers, body);
            return await SendAsync(record, socket, stream, response, method == "HEAD", rule, keepAlive, stop).ConfigureAwait(false);
        }
        finally
        {
            // Also runs when the client disconnects or Stop cancels a delay, so the count does not
            // drift.
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private ServerResponse Answer(string method, string? path, string query, Dictionary<string, string> headers, byte[] body)
    {
        if (path == null) return ServerResponse.Of(404);
        Func<ServerRequest, ServerResponse>? handler;
        lock (_lock) _routes.TryGetValue(path, out handler);
        if (handler != null)
        {
            try
            {
                return handler(new ServerRequest(method, path, query, headers, body));
            }
            catch (Exception e)
            {
                // A throwing handler becomes a 500 answer instead of ending the connection.
                return ServerResponse.Text("500 Internal Server Error\n" + e.Message, 500);
            }
        }
        var file = FindFile(path);
        if (file == null) return ServerResponse.Of(404);
        // Checked after the file lookup, so a POST to an unknown path gets 404, and 405 is kept
        // for files that exist.
        if (method is not ("GET" or "HEAD"))
        {
            var refused = ServerResponse.Of(405);
            refused.Headers["Allow"] = "GET, HEAD";
            return refused;
        }
        try
        {
            return ServerResponse.Bytes(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file can disappear or be locked between the lookup and the read.
            return ServerResponse.Of(404);
        }
    }

    private FaultRule? FindFault(string path)
    {
        lock (_lock)
        {
            // An exact match wins whatever its prefix flag; otherwise the longest covering prefix
            // does. With prefix rules on "/a" and "/a/b", the path "/a/b/c" gets the second.
            if (_faults.TryGetValue(path, out var exact)) return exact.Rule;
            FaultRule? best = null;
            int bestLength = -1;
            foreach (var (p, (rule, prefix)) in _faults)
                if (prefix && p.Length > bestLength && UnderPrefix(path, p.TrimEnd('/')))
                {
                    best = rule;
                    bestLength = p.Length;
                }
            return best;
        }
    }

    /// <summary>
    /// Matches whole segments: "/a" covers "/a" and "/a/x" but not "/ab". The index is in range
    /// because an equal path has already matched, so the path is longer than the prefix.
    /// </summary>
    private static bool UnderPrefix(string path, string prefix) =>
        prefix.Length == 0 || path == prefix || (path.StartsWith(prefix, StringComparison.Ordinal) && path[prefix.Length] == '/');

    /// <summary>The file a safe request path names under the longest matching mount, or none.</summary>
    private string? FindFile(string path)
    {
        string? root = null, prefix = null;
        lock (_lock)
            foreach (var (p, folder) in _mounts)
                if (UnderPrefix(path, p) && (prefix == null || p.Length > prefix.Length))
                {
                    prefix = p;
                    root = folder;
                }
        if (root == null) return null;
        var rest = path[prefix!.Length..].TrimStart('/');
        // A request for the mount itself names no file; there is no directory listing.
        if (rest.Length == 0) return null;
        var current = root;
        // Each part is checked in turn, because a test of the final path alone would miss a linked
        // folder in the middle.
        foreach (var part in rest.Split('/'))
        {
            current = Path.Combine(current, part);
            // No symbolic link is followed below a mount, so nothing outside it is read.
            try
            {
                if (new FileInfo(current).LinkTarget != null) return null;
            }
            catch (IOException)
            {
                return null;
            }
        }
        var full = Path.GetFullPath(current);
        // Checked again on the normalized path, whatever the segment tests let through.
        if (!Vorn.Engine.ContentPaths.IsInside(root, full)) return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>
    /// The decoded request path, or none for a path that may not name a file: not starting with
    /// '/', empty, "." or ".." segments (also percent-encoded), a backslash, a NUL or another
    /// control character, a drive or scheme colon, or bad percent-encoding.
    /// </summary>
    internal static string? SafePath(string raw)
    {
        if (!raw.StartsWith('/') || raw.StartsWith("//", StringComparison.Ordinal)) return null;
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(raw);
        }
        catch (UriFormatException)
        {
            return null;
        }
        // Refuses double encoding: "/%252e" decodes to "/%2e", which would decode again. "/100%25"
        // becomes "/100%", which a second pass leaves unchanged, so it is accepted.
        if (decoded.Contains('%') && decoded != raw && Uri.UnescapeDataString(decoded) != decoded) return null;
        if (decoded.Any(c => c == '\\' || c == ':' || char.IsControl(c))) return null;
        var segments = decoded.Split('/');
        // Segment 0 is the empty text before the leading '/'. An empty last segment is allowed, so
        // "/a/" passes while "/a//b" does not.
        for (int i = 1; i < segments.Length; i++)
        {
            var s = segments[i];
            if (s == "." || s == "..") return null;
            if (s.Length == 0 && i != segments.Length - 1) return null;
        }
        return decoded;
    }

    /// <summary>
    /// A client that sent this header may hold its body back until the interim answer arrives, so
    /// this has to run before the body is read.
    /// </summary>
    private static Task ContinueAsync(NetworkStream stream, Dictionary<string, string> headers, CancellationToken stop) =>
        headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase)
            ? stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), stop).AsTask()
            : Task.CompletedTask;

    /// <summary>
    /// Answers without any fault rule and returns whether the connection may serve another request.
    /// </summary>
    private async Task<bool> AnswerAsync(RequestRecord record, NetworkStream stream, int status, bool close, CancellationToken stop)
    {
        record.Status = status;
        await WriteSimpleAsync(stream, status, close, stop).ConfigureAwait(false);
        return !close;
    }

    private async Task WriteSimpleAsync(NetworkStream stream, int status, bool close, CancellationToken stop)
    {
        var text = Encoding.ASCII.GetBytes(status + " " + ReasonPhrases.Of(status));
        var head = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {ReasonPhrases.Of(status)}\r\nContent-Type: text/plain\r\nContent-Length: {text.Length}\r\nConnection: {(close ? "close" : "keep-alive")}\r\n\r\n"));
        await WriteAsync(stream, head, stop).ConfigureAwait(false);
        await WriteAsync(stream, text, stop).ConfigureAwait(false);
    }

    /// <summary>Sends a response under the fault rule's framing, throttle, flip, stall and cut; false when the connection ended.</summary>
    private async Task<bool> SendAsync(RequestRecord record, Socket socket, NetworkStream stream, ServerResponse response, bool headOnly,
        FaultRule? rule, bool keepAlive, CancellationToken stop)
    {
        var framing = rule?.Framing ?? Framing.ContentLength;
        var body = response.Body;
        if (rule != null && rule.FlipByteAt >= 0 && rule.FlipByteAt < body.Length)
        {
            // Copied first, because a handler may return the same array again and would then serve
            // the damaged byte. The XOR inverts all eight bits, so the byte is sure to change:
            // 0x41 becomes 0xBE.
            body = (byte[])body.Clone();
            body[rule.FlipByteAt] ^= 0xFF;
        }
        // Here the end of the body is marked only by the close.
        if (framing == Framing.CloseDelimited) keepAlive = false;

        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {response.Status} {ReasonPhrases.Of(response.Status)}\r\n");
        // Framing headers set by a handler are dropped, since the server writes its own and two
        // sets could contradict each other.
        foreach (var (name, value) in response.Headers)
            if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && !name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
                && !name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                sb.Append(name).Append(": ").Append(value).Append("\r\n");
        if (!response.Headers.ContainsKey("Content-Type")) sb.Append("Content-Type: application/octet-stream\r\n");
        // A HEAD answer still states the length of the body it leaves out.
        if (framing == Framing.ContentLength) sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n");
        else if (framing == Framing.Chunked && !headOnly) sb.Append("Transfer-Encoding: chunked\r\n");
        sb.Append("Connection: ").Append(keepAlive ? "keep-alive" : "close").Append("\r\n\r\n");
        record.Status = response.Status;
        await WriteAsync(stream, Encoding.ASCII.GetBytes(sb.ToString()), stop).ConfigureAwait(false);
        if (headOnly) return EndResponse(socket, keepAlive);

        // Negative values turn the cut and the stall off. A cut at the full length is no cut,
        // while a stall there is kept and holds the response after its last body byte.
        long cut = rule != null && rule.CutAfter >= 0 && rule.CutAfter < body.Length ? rule.CutAfter : body.Length;
        long stallAt = rule != null && rule.StallAfter >= 0 && rule.StallAfter <= cut ? rule.StallAfter : -1;
        // Throttled bodies go out in about twenty pieces a second: 1000 bytes per second gives
        // pieces of 50, and a rate below 20 gives single bytes.
        int piece = rule != null && rule.BytesPerSecond > 0 ? Math.Max(1, rule.BytesPerSecond / 20) : 65536;
        var started = DateTime.UtcNow;
        long sent = 0, throttledFrom = 0;
        while (true)
        {
            // Tested before the end of the loop, so a stall at 0 or exactly at the cut still
            // happens. Clearing stallAt makes it happen once.
            if (sent == stallAt)
            {
                stallAt = -1;
                await stream.FlushAsync(stop).ConfigureAwait(false);
                await rule!.HoldAsync(stop).ConfigureAwait(false);
                // The throttle clock restarts, otherwise the time held would count as credit and
                // the rest would go out in a burst.
                started = DateTime.UtcNow;
                throttledFrom = sent;
            }
            if (sent >= cut) break;
            // Ends a piece exactly at the stall offset, which the equality test above relies on:
            // with a stall at 100 and pieces of 64, the writes are 64 and 36.
            long limit = stallAt > sent ? stallAt : cut;
            int n = (int)Math.Min(piece, limit - sent);
            await WriteBodyAsync(stream, body, (int)sent, n, framing, stop).ConfigureAwait(false);
            sent += n;
            if (rule != null && rule.BytesPerSecond > 0)
            {
                // Computed from the total since the clock started, so delays that run long are
                // made up later instead of adding up.
                var due = started + TimeSpan.FromSeconds((double)(sent - throttledFrom) / rule.BytesPerSecond);
                var wait = due - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, stop).ConfigureAwait(false);
            }
        }
        // The closing chunk is not sent, so under chunked or length framing the client can tell
        // that the body is incomplete.
        if (cut < body.Length)
        {
            if (rule!.CutMode == CutMode.Reset) Reset(socket);
            else Close(socket);
            return false;
        }
        if (framing == Framing.Chunked) await WriteAsync(stream, "0\r\n\r\n"u8.ToArray(), stop).ConfigureAwait(false);
        return EndResponse(socket, keepAlive);
    }

    private bool EndResponse(Socket socket, bool keepAlive)
    {
        if (keepAlive) return true;
        Close(socket);
        return false;
    }

    private async Task WriteBodyAsync(NetworkStream stream, byte[] body, int offset, int count, Framing framing, CancellationToken stop)
    {
        // A chunk of size zero would mark the end of the body.
        if (count == 0) return;
        if (framing != Framing.Chunked)
        {
            await WriteAsync(stream, body.AsMemory(offset, count), stop).ConfigureAwait(false);
            return;
        }
        // The size is in hexadecimal: 255 bytes go out as "ff", a line break, the data and another
        // line break.
        await WriteAsync(stream, Encoding.ASCII.GetBytes(count.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), stop).ConfigureAwait(false);
        await WriteAsync(stream, body.AsMemory(offset, count), stop).ConfigureAwait(false);
        await WriteAsync(stream, "\r\n"u8.ToArray(), stop).ConfigureAwait(false);
    }

    private async Task WriteAsync(NetworkStream stream, ReadOnlyMemory<byte> bytes, CancellationToken stop)
    {
        // Counted before the write, so a client that has received the bytes finds them in the
        // total; a write that fails is counted too.
        Interlocked.Add(ref _bytesSent, bytes.Length);
        await stream.WriteAsync(bytes, stop).ConfigureAwait(false);
    }

    /// <summary>An orderly close: the client reads to the end, then sees the connection closed.</summary>
    private static void Close(Socket socket)
    {
        try
        {
            // The peer may already be gone, in which case the shutdown fails and only the local
            // close remains.
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
    }

    /// <summary>A connection reset: the client sees an error at once.</summary>
    private static void Reset(Socket socket)
    {
        try
        {
            // Lingering with a zero timeout makes the close discard unsent data and send a reset
            // instead of the normal ending.
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
    }
}
