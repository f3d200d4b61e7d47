using System.Net;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Update;

/// <summary>
/// One HTTP GET of one address, read in 1024-byte chunks on the HTTP client's pool threads,
/// written to a file and/or kept in memory. A file target is written to "&lt;path&gt;.part" and
/// renamed over the path only when the whole body has arrived, so a failed download leaves the
/// previous file as it was. Every failure (an error status, no connection, a broken body, a file
/// that cannot be written) ends in <see cref="onFail"/>; a complete body in <see cref="onComplete"/>;
/// exactly one of the two is called, and neither after <see cref="Dispose"/>. A download made
/// with the public constructor (the scripts') hands every callback to the main thread; the
/// updater's own form calls them on the pool thread.
/// </summary>
[LuaExpose]
public sealed class HttpDownloader : IDisposable
{
    public delegate void D(HttpDownloader httpDownLoader);

    public delegate void D2(HttpDownloader httpDownLoader, int sizeLoaded, long sizeTotal);

    /// <summary>The chunk size of every read.</summary>
    public const int BUFFER_SIZE = 1024;

    /// <summary>The suffix of the file a download writes before it is complete.</summary>
    internal const string PartSuffix = ".part";

    private static readonly HttpClient _client = CreateClient();

    public D? onFail;
    public D? onComplete;
    public D2? onProgress;

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly string _url;
    private readonly string? _path;
    private readonly bool _bytesEnable;
    private ByteBuffer? _byteBuffer;
    private byte[]? _bytes;
    private long _sizeTotal = -1;
    private int _sizeLoaded;
    private bool _disposed;
    private bool _sent;

    /// <summary>Scripts' downloads: every callback is handed to the main thread (the script state lives there).</summary>
    private readonly bool _onMainThread;

    /// <summary>
    /// Prepares the download and sends it at the start of the next main-thread frame, so that the
    /// caller sets the callbacks first. <paramref name="path"/> null or empty: no file.
    /// </summary>
    public HttpDownloader(string url, string path, bool bytesEnable)
        : this(bytesEnable, url, path)
    {
        _onMainThread = true;
        MainThread.Post(Send);
    }

    /// <summary>The updater's form: the callbacks are set here, and the request goes out with <see cref="Begin"/>.</summary>
    internal HttpDownloader(string url, string? path, bool bytesEnable, D? onComplete, D? onFail)
        : this(bytesEnable, url, path)
    {
        this.onComplete = onComplete;
        this.onFail = onFail;
    }

    private HttpDownloader(bool bytesEnable, string? url, string? path)
    {
        this._url = url ?? "";
        this._path = string.IsNullOrEmpty(path) ? null : path;
        this._bytesEnable = bytesEnable;
    }

    /// <summary>The address.</summary>
    public string Url => _url;

    /// <summary>The file written, or null when there is none.</summary>
    public string? Path => _path;

    /// <summary>The body kept in memory, once complete; null when not kept, not complete, or after <see cref="Dispose"/>.</summary>
    public byte[]? Bytes
    {
        get { lock (_gate) return _bytes; }
    }

    /// <summary>The error that ended a failed download (an error status is an <see cref="HttpRequestException"/>); none otherwise.</summary>
    [LuaIgnore]
    public Exception? failure { get; private set; }

    /// <summary>The status of the response, 0 before one arrived.</summary>
    [LuaIgnore]
    public int statusCode { get; private set; }

    /// <summary>Ends the download (nothing is called any more) and releases the memory it kept.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            onFail = null;
            onComplete = null;
            onProgress = null;
            _bytes = null;
            _byteBuffer?.Dispose();
            _byteBuffer = null;
        }
        Stop();
    }

    /// <summary>Cancels the request and the body's reads; the reading thread closes what it opened.</summary>
    private void Stop()
    {
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Sends the request now (once; nothing after <see cref="Dispose"/>).</summary>
    internal void Begin() => Send();

    private void Send()
    {
        lock (_gate)
        {
            if (_disposed || _sent) return;
            _sent = true;
        }
        _ = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        string? part = _path == null ? null : _path + PartSuffix;
        FileStream? file = null;
        D? callback = null;
        try
        {
            if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("not an http(s) address: " + _url);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            statusCode = (int)response.StatusCode;
            if (response.StatusCode != HttpStatusCode.OK)
                throw new HttpRequestException("status " + statusCode, null, response.StatusCode);
            _sizeLoaded = 0;
            _sizeTotal = response.Content.Headers.ContentLength ?? -1;
            if (part != null)
            {
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(part));
                lock (_gate)
                {
                    // Disposed while the answer came in: no file is touched any more.
                    if (_disposed) return;
                    if (!string.IsNullOrEmpty(dir)) UpdateFiles.CreateDirectory(dir);
                    file = UpdateFiles.Create(part);
                }
            }
            ByteBuffer? memory = null;
            if (_bytesEnable)
            {
                memory = ByteBuffer.Allocate(BUFFER_SIZE);
                lock (_gate)
                {
                    if (_disposed) { memory.Dispose(); return; }
                    _byteBuffer = memory;
                }
            }
            var buffer = new byte[BUFFER_SIZE];
            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            while (true)
            {
                int n = await body.ReadAsync(buffer.AsMemory(0, BUFFER_SIZE), _cancel.Token).ConfigureAwait(false);
                if (n <= 0) break;
                _sizeLoaded += n;
                D2? progress;
                lock (_gate) progress = _disposed ? null : onProgress;
                if (progress != null) Report(progress, _sizeLoaded, _sizeTotal);
                if (file != null)
                {
                    file.Write(buffer, 0, n);
                    file.Flush();
                }
                if (memory != null)
                {
                    lock (_gate)
                    {
                        if (_disposed) return;
                        memory.WriteBytes(buffer, n, false);
                    }
                }
            }
            if (file != null)
            {
                file.Dispose();
                file = null;
            }
            D? done;
            lock (_gate)
            {
                // Disposed while the last chunk came in: the download is abandoned, the old file kept.
                if (_disposed) return;
                if (part != null) UpdateFiles.Move(part, _path!);
                part = null;
                if (memory != null)
                {
                    var all = memory.GetWriteBytes();
                    _bytes = all.Length == _sizeLoaded ? all : all.AsSpan(0, _sizeLoaded).ToArray();
                }
                done = onComplete;
            }
            Debug.Log(string.Format("HttpDownloader sucess: url={0} path={1} bytesEnable={2}", _url, _path, _bytesEnable));
            callback = done;
        }
        catch (Exception e)
        {
            file?.Dispose();
            file = null;
            D? fail;
            lock (_gate)
            {
                if (_disposed) return;
                failure = e;
                fail = onFail;
            }
            if (part != null && !UpdateFiles.crashed) DeletePart(part);
            Debug.Log(string.Format("HttpDownloader fail: url={0} path={1} bytesEnable={2}", _url, _path, _bytesEnable));
            Debug.Log("HttpDownloader: " + e.GetType().Name + ": " + e.Message);
            callback = fail;
        }
        finally
        {
            file?.Dispose();
        }
        if (callback == null) return;
        if (_onMainThread) MainThread.Post(() => Call(callback));
        else Call(callback);
    }

    private void Report(D2 progress, int loaded, long total)
    {
        if (!_onMainThread)
        {
            progress(this, loaded, total);
            return;
        }
        MainThread.Post(() =>
        {
            lock (_gate) if (_disposed) return;
            progress(this, loaded, total);
        });
    }

    /// <summary>Calls a completion or failure callback (not after <see cref="Dispose"/> on the main thread); its error is logged.</summary>
    private void Call(D callback)
    {
        if (_onMainThread)
        {
            lock (_gate) if (_disposed) return;
        }
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void DeletePart(string part)
    {
        try
        {
            UpdateFiles.Delete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UpdateStoppedException)
        {
            Debug.LogWarning("HttpDownloader: could not delete " + part + ": " + e.Message);
        }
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
}
