using System.Text;

namespace Vorn.Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The receiving hooks run on the request's
/// worker; <see cref="data"/>, <see cref="text"/> and the results of derived handlers are read on
/// the main thread once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Guards the handler's state between the worker and the main thread.</summary>
    protected readonly object gate = new();
    private bool _disposed;
    private volatile bool _isDone;
    private string? _error;

    /// <summary>True once the body has been received and handled.</summary>
    public bool isDone => _isDone;

    /// <summary>Why the handler failed, or null.</summary>
    public string? error { get { lock (gate) return _error; } }

    /// <summary>The received bytes, when this kind of handler keeps them; otherwise null.</summary>
    public byte[]? data { get { lock (gate) return _disposed ? null : GetData(); } }

    /// <summary>The received bytes as UTF-8 text (a leading byte-order mark dropped), or null.</summary>
    public string? text { get { lock (gate) return _disposed ? null : GetText(); } }

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    protected bool disposed => _disposed;

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText()
    {
        var d = GetData();
        return d == null ? null : DecodeUtf8(d);
    }

    /// <summary>UTF-8 text of <paramref name="bytes"/> without a leading byte-order mark.</summary>
    protected static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Worker: the request is about to receive a body. Raising fails the request.</summary>
    protected internal virtual void Begin() { }

    /// <summary>Worker: the announced body length (-1 when none was announced).</summary>
    protected internal virtual void ReceiveContentLength(long length) { }

    /// <summary>Worker: one chunk of the body. Raising fails the request with a data processing error.</summary>
    protected internal virtual void ReceiveData(ReadOnlySpan<byte> chunk) { }

    /// <summary>
    /// Worker: the whole body has arrived. <paramref name="success"/> is false for an HTTP error
    /// status (the body is the server's error page). Raising fails the request with a data processing error.
    /// </summary>
    protected internal virtual void CompleteContent(bool success) { }

    /// <summary>Worker: the request failed or was aborted; drop any partial output.</summary>
    protected internal virtual void Discard() { }

    /// <summary>
    /// Main thread, last step before the request reports done: build engine objects from the
    /// body. Raising turns a successful request into a data processing error.
    /// </summary>
    protected internal virtual void FinishOnMainThread(bool success) { }

    internal void MarkDone(string? failure)
    {
        lock (gate) _error = failure;
        _isDone = true;
    }

    /// <summary>Releases what the handler holds; its data is gone afterwards.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (_disposed) return;
            _disposed = true;
            OnDispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Release hook, called once under <see cref="gate"/>.</summary>
    protected virtual void OnDispose() { }
}
