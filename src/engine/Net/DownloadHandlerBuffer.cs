namespace Vorn.Engine;

/// <summary>Keeps the whole body in memory: <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/>.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private const int MaxPreallocation = 64 * 1024 * 1024;
    private MemoryStream? _body = new();
    private byte[]? _bytes;

    /// <summary>The text of a handler's body, or null when there is none.</summary>
    public static string? GetContent(WebRequest request) => request.downloadHandler?.text;

    protected internal override void ReceiveContentLength(long length)
    {
        lock (gate)
        {
            if (_body != null && length > 0 && _body.Length == 0)
                _body.Capacity = (int)Math.Min(length, MaxPreallocation);
        }
    }

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        lock (gate)
        {
            if (_body == null) return;
            if (_body.Length + chunk.Length > Array.MaxLength)
                throw new InvalidOperationException("Body too large for a memory buffer");
            _body.Write(chunk);
            _bytes = null;
        }
    }

    protected internal override void Discard()
    {
        lock (gate)
        {
            _body?.SetLength(0);
            _bytes = null;
        }
    }

    /// <summary>The body received so far (a copy); empty once disposed. Safe on the worker.</summary>
    protected byte[] BodyBytes()
    {
        lock (gate) return GetData() ?? Array.Empty<byte>();
    }

    protected override byte[]? GetData()
    {
        if (_body == null) return null;
        return _bytes ??= _body.ToArray();
    }

    protected override void OnDispose()
    {
        _body?.Dispose();
        _body = null;
        _bytes = null;
    }
}
