using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// One HTTP(S) request, or one read of a file of the packaged content folder.
/// <para>
/// Build it (or use <see cref="Get"/>, <see cref="Post(string, byte[], string)"/>, <see cref="Put(string, byte[])"/>,
/// <see cref="Head"/> ...), set headers and <see cref="timeout"/>, then <see cref="SendWebRequest"/>. The
/// transfer runs off the main thread; <see cref="downloadedBytes"/> and the progress values move
/// while it runs, and the outcome (<see cref="isDone"/>, <see cref="result"/>, <see cref="responseCode"/>,
/// <see cref="error"/>, the handler's data) appears on the main thread, in a frame after the send.
/// </para>
/// <para>
/// Addresses: "http://" and "https://" go to the network; "file://" addresses and absolute local
/// paths are read only inside <see cref="WebRequestSettings.packagedContentFolder"/>. Anything else
/// (other schemes, relative addresses, paths outside that folder) ends with
/// <see cref="WebRequestResult.DataProcessingError"/>. A missing local file is a
/// <see cref="WebRequestResult.ConnectionError"/>, never an empty success.
/// </para>
/// </summary>
public class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbHEAD = "HEAD";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";
    public const string kHttpVerbCREATE = "CREATE";
    public const string kHttpVerbDELETE = "DELETE";

    internal const string ErrorAborted = "Request aborted";
    internal const string ErrorTimeout = "Request timeout";
    internal const string ErrorConnect = "Cannot connect to destination host";
    internal const string ErrorResolve = "Cannot resolve destination host";
    internal const string ErrorSsl = "Unable to complete SSL connection";
    internal const string ErrorInterrupted = "Connection interrupted while receiving data";
    internal const string ErrorTooLarge = "Body exceeds the size limit";
    internal const string ErrorUnsupported = "Unsupported protocol";
    internal const string ErrorMalformed = "Malformed URL";
    internal const string ErrorRelative = "Relative addresses are not supported";
    internal const string ErrorOutside = "Local path outside the packaged content folder";
    internal const string ErrorNoFile = "Cannot open file";
    internal const string ErrorLocalMethod = "Local files can only be read";

    private const int ChunkSize = 16 * 1024;

    private static readonly HttpClient _client = CreateClient();

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private Dictionary<string, string>? _responseHeaders;
    private string? _url;
    private string _method = kHttpVerbGET;
    private int _timeout;
    private DownloadHandler? _download;
    private UploadHandler? _upload;

    private int _stage; // 0 created, 1 sent, 2 done
    private bool _disposed;
    private CancellationTokenSource? _cancel;
    private WebRequestAsyncOperation? _operation;

    // Written by the worker, read anywhere.
    private long _received;
    private long _contentLength = -1;
    private long _uploaded;
    private long _uploadTotal = -1;

    // Visible once done (main thread).
    private WebRequestResult _result = WebRequestResult.InProgress;
    private long _responseCode;
    private string? _error;

    public WebRequest() { }

    public WebRequest(string? url) => _url = url;

    public WebRequest(string? url, string method) : this(url) => this.method = method;

    public WebRequest(string? url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
        : this(url, method)
    {
        _download = downloadHandler;
        _upload = uploadHandler;
    }

    /// <summary>The address; can be changed until the request is sent.</summary>
    public string? url
    {
        get => _url;
        set { EnsureNotSent(); _url = value; }
    }

    /// <summary>The HTTP method ("GET" unless set); upper-cased.</summary>
    public string method
    {
        get => _method;
        set
        {
            EnsureNotSent();
            if (string.IsNullOrWhiteSpace(value) || !value.All(IsTokenChar))
                throw new ArgumentException("Invalid HTTP method: " + value, nameof(value));
            _method = value.ToUpperInvariant();
        }
    }

    /// <summary>Seconds the whole request may take; 0 (the default) or less means no limit.</summary>
    public int timeout
    {
        get => _timeout;
        set { EnsureNotSent(); _timeout = Math.Max(0, value); }
    }

    /// <summary>What receives the body; null discards it.</summary>
    public DownloadHandler? downloadHandler
    {
        get => _download;
        set { EnsureNotSent(); _download = value; }
    }

    /// <summary>What supplies the body to send; null sends none.</summary>
    public UploadHandler? uploadHandler
    {
        get => _upload;
        set { EnsureNotSent(); _upload = value; }
    }

    /// <summary>Dispose the download handler with the request (default true).</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Dispose the upload handler with the request (default true).</summary>
    public bool disposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>True once the request has ended; changes on the main thread only.</summary>
    public bool isDone => Volatile.Read(ref _stage) == 2;

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult result => _result;

    /// <summary>The HTTP status of the answer (200 for a local file read); 0 when there was none.</summary>
    public long responseCode => _responseCode;

    /// <summary>Why the request failed, or null on success.</summary>
    public string? error => _error;

    /// <summary>Body bytes received so far; moves while the request runs.</summary>
    public ulong downloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _received));

    /// <summary>Body bytes sent so far.</summary>
    public ulong uploadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _uploaded));

    /// <summary>
    /// Fraction of the body received, 0 to 1: received over the announced length while it runs
    /// (0 when no length was announced), 1 once done.
    /// </summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var total = Interlocked.Read(ref _contentLength);
            if (total <= 0) return 0f;
            return (float)Math.Min(1.0, Interlocked.Read(ref _received) / (double)total);
        }
    }

    /// <summary>Fraction of the upload body sent, 0 to 1 (1 once sent or done; 0 before the send).</summary>
    public float uploadProgress
    {
        get
        {
            if (isDone) return 1f;
            var total = Interlocked.Read(ref _uploadTotal);
            if (total < 0) return 0f;
            if (total == 0) return 1f;
            return (float)Math.Min(1.0, Interlocked.Read(ref _uploaded) / (double)total);
        }
    }

    /// <summary>True when the request has been disposed.</summary>
    public bool isDisposed => _disposed;

    // ---------------------------------------------------------------- factories

    /// <summary>A GET of <paramref name="uri"/> into a memory buffer.</summary>
    public static WebRequest Get(string uri) => new(uri, kHttpVerbGET, new DownloadHandlerBuffer(), null);

    /// <summary>A GET of a picture into a texture (readable unless <paramref name="nonReadable"/>).</summary>
    public static WebRequest GetTexture(string uri, bool nonReadable = false) =>
        new(uri, kHttpVerbGET, new DownloadHandlerTexture(!nonReadable), null);

    /// <summary>A GET of an asset bundle, checked against <paramref name="crc"/> (<see cref="DownloadHandlerAssetBundle.NoCheck"/> or 0: no check).</summary>
    public static WebRequest GetAssetBundle(string uri, uint crc = 0) =>
        new(uri, kHttpVerbGET, new DownloadHandlerAssetBundle(uri, crc), null);

    /// <summary>A GET of a sound file of <paramref name="audioType"/> into an audio clip.</summary>
    public static WebRequest GetAudioClip(string uri, AudioType audioType) =>
        new(uri, kHttpVerbGET, new DownloadHandlerAudioClip(uri, audioType), null);

    /// <summary>A HEAD of <paramref name="uri"/>.</summary>
    public static WebRequest Head(string uri) => new(uri, kHttpVerbHEAD);

    /// <summary>A PUT of raw bytes (empty allowed), answer into a memory buffer.</summary>
    public static WebRequest Put(string uri, byte[]? bodyData) =>
        new(uri, kHttpVerbPUT, new DownloadHandlerBuffer(), new UploadHandlerRaw(bodyData) { contentType = "application/octet-stream" });

    /// <summary>A PUT of text as UTF-8.</summary>
    public static WebRequest Put(string uri, string bodyData) => Put(uri, Encoding.UTF8.GetBytes(bodyData ?? ""));

    /// <summary>A POST of raw bytes (empty allowed) with <paramref name="contentType"/>, answer into a memory buffer.</summary>
    public static WebRequest Post(string uri, byte[]? postData, string? contentType) =>
        new(uri, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(postData) { contentType = contentType });

    /// <summary>A POST of text as UTF-8 with <paramref name="contentType"/>.</summary>
    public static WebRequest Post(string uri, string? postData, string? contentType) =>
        Post(uri, Encoding.UTF8.GetBytes(postData ?? ""), contentType);

    /// <summary>A POST of a multipart form.</summary>
    public static WebRequest Post(string uri, IList<IMultipartFormSection> multipartFormSections)
    {
        ArgumentNullException.ThrowIfNull(multipartFormSections);
        var boundary = GenerateBoundary();
        var body = SerializeFormSections(multipartFormSections, boundary);
        return new WebRequest(uri, kHttpVerbPOST, new DownloadHandlerBuffer(),
            new UploadHandlerRaw(body) { contentType = "multipart/form-data; boundary=" + Encoding.ASCII.GetString(boundary) });
    }

    /// <summary>A random multipart boundary of 40 letters and digits.</summary>
    public static byte[] GenerateBoundary()
    {
        const string alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
        var b = new byte[40];
        for (var i = 0; i < b.Length; i++) b[i] = (byte)alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(alphabet.Length)];
        return b;
    }

    /// <summary>The multipart body of <paramref name="sections"/> with <paramref name="boundary"/>.</summary>
    public static byte[] SerializeFormSections(IList<IMultipartFormSection> sections, byte[] boundary)
    {
        ArgumentNullException.ThrowIfNull(sections);
        ArgumentNullException.ThrowIfNull(boundary);
        var b = Encoding.ASCII.GetString(boundary);
        using var ms = new MemoryStream();
        void Ascii(string s) { var bytes = Encoding.UTF8.GetBytes(s); ms.Write(bytes, 0, bytes.Length); }
        foreach (var s in sections)
        {
            if (s == null) continue;
            Ascii("--" + b + "\r\n");
            var disposition = "Content-Disposition: form-data";
            if (!string.IsNullOrEmpty(s.sectionName)) disposition += "; name=\"" + QuoteSafe(s.sectionName) + "\"";
            if (!string.IsNullOrEmpty(s.fileName)) disposition += "; filename=\"" + QuoteSafe(s.fileName) + "\"";
            Ascii(disposition + "\r\n");
            if (!string.IsNullOrEmpty(s.contentType)) Ascii("Content-Type: " + StripLineBreaks(s.contentType) + "\r\n");
            Ascii("\r\n");
            var data = s.sectionData ?? Array.Empty<byte>();
            ms.Write(data, 0, data.Length);
            Ascii("\r\n");
        }
        Ascii("--" + b + "--\r\n");
        return ms.ToArray();
    }

    // ---------------------------------------------------------------- headers

    /// <summary>Sets a request header (replacing an earlier value of the same name). Names and values with line breaks are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        EnsureNotSent();
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar)) throw new ArgumentException("Invalid header name: " + name, nameof(name));
        if (value == null) throw new ArgumentNullException(nameof(value));
        if (value.IndexOfAny(new[] { '\r', '\n', '\0' }) >= 0) throw new ArgumentException("Header values cannot hold line breaks", nameof(value));
        lock (_gate)
        {
            _requestHeaders.RemoveAll(kv => string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase));
            _requestHeaders.Add(new(name, value));
        }
    }

    /// <summary>A request header set earlier, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        lock (_gate)
            foreach (var kv in _requestHeaders)
                if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }

    /// <summary>A response header (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (_gate) return _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>A copy of all response headers, or null before the answer.</summary>
    public Dictionary<string, string>? GetResponseHeaders()
    {
        lock (_gate) return _responseHeaders == null ? null : new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);
    }

    // ---------------------------------------------------------------- life cycle

    /// <summary>
    /// Starts the request; may be called once. The returned operation is done (and its
    /// completion raised) on the main thread when the request has ended.
    /// </summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        lock (_gate)
        {
            if (_disposed) throw new ObjectDisposedException(nameof(WebRequest));
            if (_stage != 0) throw new InvalidOperationException("The request has already been sent.");
            _stage = 1;
            _cancel = new CancellationTokenSource();
            _operation = new WebRequestAsyncOperation(this);
        }
        var op = _operation;
        var token = _cancel.Token;
        var timeoutSeconds = _timeout;
        _ = Task.Run(() => RunAsync(token, timeoutSeconds));
        return op;
    }

    /// <summary>
    /// Stops a running request: on the main thread it ends at once with <see cref="WebRequestResult.ConnectionError"/>
    /// and the error "Request aborted" (called elsewhere, at the start of the next frame); partial
    /// output is dropped. Does nothing once done.
    /// </summary>
    public void Abort()
    {
        CancellationTokenSource? cancel;
        lock (_gate)
        {
            if (_stage != 1) return;
            cancel = _cancel;
        }
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
        var aborted = new Outcome(WebRequestResult.ConnectionError, Interlocked.Read(ref _lastCode), ErrorAborted, null);
        // The outcome is only ever published on the main thread; from elsewhere it follows next frame.
        if (MainThread.isMainThread) Finish(aborted, viaAbort: true);
        else MainThread.Post(() => Finish(aborted, viaAbort: true));
    }

    /// <summary>Aborts a running request and releases the handlers (unless told to keep them).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Abort();
        if (disposeDownloadHandlerOnDispose) _download?.Dispose();
        if (disposeUploadHandlerOnDispose) _upload?.Dispose();
        GC.SuppressFinalize(this);
    }

    // ---------------------------------------------------------------- worker

    private long _lastCode;

    private readonly record struct Outcome(WebRequestResult Result, long Code, string? Error, Dictionary<string, string>? Headers);

    private async Task RunAsync(CancellationToken abort, int timeoutSeconds)
    {
        using var timer = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : null;
        using var linked = timer == null ? null : CancellationTokenSource.CreateLinkedTokenSource(abort, timer.Token);
        var token = linked?.Token ?? abort;
        Outcome outcome;
        var handler = _download;
        try
        {
            outcome = await ExecuteAsync(handler, token).ConfigureAwait(false);
        }
        catch (Exception) when (abort.IsCancellationRequested)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, Interlocked.Read(ref _lastCode), ErrorAborted, null);
        }
        catch (Exception) when (timer != null && timer.IsCancellationRequested)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, Interlocked.Read(ref _lastCode), ErrorTimeout, null);
        }
        catch (BodyTooLargeException)
        {
            outcome = new Outcome(WebRequestResult.DataProcessingError, Interlocked.Read(ref _lastCode), ErrorTooLarge, null);
        }
        catch (HandlerException e)
        {
            outcome = new Outcome(WebRequestResult.DataProcessingError, Interlocked.Read(ref _lastCode), e.Message, null);
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, DescribeConnectionError(e), null);
        }
        catch (IOException)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, Interlocked.Read(ref _lastCode), ErrorInterrupted, null);
        }
        catch (Exception e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, Interlocked.Read(ref _lastCode), e.Message, null);
        }

        if (outcome.Result is not WebRequestResult.Success and not WebRequestResult.ProtocolError && handler != null)
        {
            try { handler.Discard(); } catch (Exception e) { Debug.LogException(e); }
        }
        MainThread.Post(() => Finish(outcome, viaAbort: false));
        CancellationTokenSource? cancel;
        lock (_gate) { cancel = _cancel; _cancel = null; }
        cancel?.Dispose();
    }

    private async Task<Outcome> ExecuteAsync(DownloadHandler? handler, CancellationToken token)
    {
        var target = ClassifyAddress(_url, out var failure);
        if (target == null) return new Outcome(WebRequestResult.DataProcessingError, 0, failure, null);
        var limit = WebRequestSettings.maxBodyBytes;
        var upload = _upload?.data;
        if (upload != null && upload.LongLength > limit) return new Outcome(WebRequestResult.DataProcessingError, 0, ErrorTooLarge, null);

        if (target.IsFile)
        {
            if (_method != kHttpVerbGET && _method != kHttpVerbHEAD)
                return new Outcome(WebRequestResult.DataProcessingError, 0, ErrorLocalMethod, null);
            return await ReadLocalAsync(target.LocalPath, handler, limit, token).ConfigureAwait(false);
        }

        using var message = new HttpRequestMessage(new HttpMethod(_method), target);
        List<KeyValuePair<string, string>> headers;
        lock (_gate) headers = new(_requestHeaders);
        if (upload != null)
        {
            Interlocked.Exchange(ref _uploadTotal, upload.LongLength);
            var content = new CountingContent(upload, this);
            var type = _upload!.contentType;
            if (type == null) content.Headers.TryAddWithoutValidation("Content-Type", "application/octet-stream");
            else if (type.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", StripLineBreaks(type));
            message.Content = content;
        }
        else
        {
            Interlocked.Exchange(ref _uploadTotal, 0);
        }
        foreach (var (name, value) in headers)
        {
            if (IsContentHeader(name))
            {
                if (message.Content == null) continue;
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (long)(int)response.StatusCode;
        Interlocked.Exchange(ref _lastCode, code);
        var responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) responseHeaders[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) responseHeaders[h.Key] = string.Join(", ", h.Value);
        lock (_gate) _responseHeaders = responseHeaders;

        var success = code < 400;
        var length = response.Content.Headers.ContentLength ?? -1;
        if (length > limit) throw new BodyTooLargeException();
        Interlocked.Exchange(ref _contentLength, length);
        if (_method != kHttpVerbHEAD)
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await PumpAsync(body, handler, length, limit, success, token).ConfigureAwait(false);
        }

        if (success) return new Outcome(WebRequestResult.Success, code, null, responseHeaders);
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)(int)code).ToString() : response.ReasonPhrase;
        var version = response.Version.Major >= 2 ? "HTTP/" + response.Version.Major : "HTTP/" + response.Version.Major + "." + response.Version.Minor;
        return new Outcome(WebRequestResult.ProtocolError, code, version + " " + code + " " + reason, responseHeaders);
    }

    private async Task<Outcome> ReadLocalAsync(string path, DownloadHandler? handler, long limit, CancellationToken token)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, ErrorNoFile + ": " + _url, null);
        }
        await using (stream.ConfigureAwait(false))
        {
            var length = stream.Length;
            if (length > limit) throw new BodyTooLargeException();
            Interlocked.Exchange(ref _uploadTotal, 0);
            Interlocked.Exchange(ref _contentLength, length);
            Interlocked.Exchange(ref _lastCode, 200);
            if (_method != kHttpVerbHEAD)
                await PumpAsync(stream, handler, length, limit, true, token).ConfigureAwait(false);
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = _contentLength.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        lock (_gate) _responseHeaders = headers;
        return new Outcome(WebRequestResult.Success, 200, null, headers);
    }

    private async Task PumpAsync(Stream body, DownloadHandler? handler, long length, long limit, bool success, CancellationToken token)
    {
        CallHandler(() => { handler?.Begin(); handler?.ReceiveContentLength(length); });
        var buffer = new byte[ChunkSize];
        while (true)
        {
            int n;
            n = await body.ReadAsync(buffer.AsMemory(0, buffer.Length), token).ConfigureAwait(false);
            if (n <= 0) break;
            var total = Interlocked.Add(ref _received, n);
            if (total > limit) throw new BodyTooLargeException();
            if (length > 0) _operation?.ReportProgress((float)Math.Min(1.0, total / (double)length));
            if (handler != null)
            {
                var count = n;
                CallHandler(() => handler.ReceiveData(buffer.AsSpan(0, count)));
            }
        }
        token.ThrowIfCancellationRequested();
        CallHandler(() => handler?.CompleteContent(success));
    }

    private static void CallHandler(Action a)
    {
        try { a(); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new HandlerException(e.Message, e);
        }
    }

    // ---------------------------------------------------------------- completion (main thread)

    private void Finish(Outcome outcome, bool viaAbort)
    {
        WebRequestAsyncOperation? op;
        lock (_gate)
        {
            if (_stage != 1) return;
            _stage = 3; // finishing: not yet visible as done
            if (outcome.Headers != null) _responseHeaders = outcome.Headers;
            op = _operation;
        }
        var result = outcome.Result;
        var errorText = outcome.Error;
        var handler = _download;
        if (handler != null && !viaAbort && !_disposed)
        {
            try { handler.FinishOnMainThread(result == WebRequestResult.Success); }
            catch (Exception e)
            {
                if (result == WebRequestResult.Success)
                {
                    result = WebRequestResult.DataProcessingError;
                    errorText = e.Message;
                }
            }
        }
        _result = result;
        _responseCode = outcome.Code;
        _error = errorText;
        handler?.MarkDone(result == WebRequestResult.Success ? null : errorText);
        Volatile.Write(ref _stage, 2);
        op?.FinishNow();
    }

    // ---------------------------------------------------------------- addresses

    /// <summary>
    /// The target of <paramref name="address"/>: an http(s) address, or a file:// address of a local
    /// file inside the packaged content folder; null (with the reason) for anything else.
    /// </summary>
    internal static Uri? ClassifyAddress(string? address, out string? failure)
    {
        failure = null;
        if (string.IsNullOrWhiteSpace(address)) { failure = ErrorMalformed; return null; }
        address = address.Trim();
        if (address.IndexOfAny(new[] { '\r', '\n', '\0' }) >= 0) { failure = ErrorMalformed; return null; }

        string? localPath = null;
        if (Path.IsPathFullyQualified(address) && !address.Contains("://", StringComparison.Ordinal))
        {
            localPath = address;
        }
        else if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                if (string.IsNullOrEmpty(uri.Host)) { failure = ErrorMalformed; return null; }
                return uri;
            }
            if (uri.Scheme != Uri.UriSchemeFile) { failure = ErrorUnsupported; return null; }
            if (!string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback) { failure = ErrorOutside; return null; }
            localPath = uri.LocalPath;
        }
        else
        {
            failure = address.Contains("://", StringComparison.Ordinal) ? ErrorMalformed : ErrorRelative;
            return null;
        }

        var full = ResolveInsidePackaged(localPath);
        if (full == null) { failure = ErrorOutside; return null; }
        return new Uri(full);
    }

    private static string? ResolveInsidePackaged(string path)
    {
        var root = WebRequestSettings.packagedContentFolder;
        if (root == null) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception) { return null; }
        // A link inside the folder must not lead out of it either.
        return ContentPaths.IsInside(root, full) ? full : null;
    }

    // ---------------------------------------------------------------- helpers

    private void EnsureNotSent()
    {
        if (Volatile.Read(ref _stage) != 0) throw new InvalidOperationException("The request has already been sent.");
    }

    private static bool IsTokenChar(char c) =>
        c > 32 && c < 127 && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;

    private static bool IsContentHeader(string name) => name.ToLowerInvariant() switch
    {
        "content-type" or "content-length" or "content-encoding" or "content-language" or "content-disposition"
            or "content-md5" or "content-range" or "content-location" or "expires" or "last-modified" or "allow" => true,
        _ => false,
    };

    private static string QuoteSafe(string s) => StripLineBreaks(s).Replace("\"", "%22", StringComparison.Ordinal);

    private static string StripLineBreaks(string s) => s.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Replace("\0", "", StringComparison.Ordinal);

    private static string DescribeConnectionError(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError: return ErrorResolve;
            case HttpRequestError.SecureConnectionError: return ErrorSsl;
            case HttpRequestError.ResponseEnded:
            case HttpRequestError.InvalidResponse: return ErrorInterrupted;
        }
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException se)
                return se.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain ? ErrorResolve : ErrorConnect;
        }
        return ErrorConnect;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    internal void AddUploaded(long n) => Interlocked.Add(ref _uploaded, n);

    private sealed class BodyTooLargeException : Exception { }

    private sealed class HandlerException(string message, Exception inner) : Exception(message, inner);

    /// <summary>Sends a byte array in chunks, counting what has been written.</summary>
    private sealed class CountingContent(byte[] data, WebRequest owner) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (var offset = 0; offset < data.Length; offset += ChunkSize)
            {
                var n = Math.Min(ChunkSize, data.Length - offset);
                await stream.WriteAsync(data.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
                owner.AddUploaded(n);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = data.LongLength;
            return true;
        }
    }
}
