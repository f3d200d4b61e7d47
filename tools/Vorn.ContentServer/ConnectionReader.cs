using System.Text;

namespace Vorn.ContentServer;

/// <summary>Buffered reading of request heads and bodies from one connection.</summary>
internal sealed class ConnectionReader(Stream stream)
{
    public const int MaxHead = 8192;

    private readonly byte[] _buffer = new byte[16384];
    private int _start;
    private int _end;

    /// <summary>
    /// The request line and headers up to the blank line (without it), or none when the peer closed
    /// before sending a byte. Throws <see cref="HeadTooLargeException"/> past <see cref="MaxHead"/>
    /// bytes and <see cref="IOException"/> when the peer closes inside the head.
    /// </summary>
    public async Task<string?> ReadHeadAsync(CancellationToken stop)
    {
        var head = new MemoryStream();
        while (true)
        {
            if (_start == _end)
            {
                if (!await FillAsync(stop).ConfigureAwait(false))
                {
                    if (head.Length == 0) return null;
                    throw new IOException("connection closed inside a request head");
                }
            }
            byte b = _buffer[_start++];
            // Blank lines before a request line are allowed.
            if (head.Length == 0 && (b == '\r' || b == '\n')) continue;
            head.WriteByte(b);
            if (head.Length > MaxHead) throw new HeadTooLargeException();
            if (b == '\n' && EndsWithBlankLine(head)) break;
        }
        var text = Encoding.Latin1.GetString(head.GetBuffer(), 0, (int)head.Length);
        return text.TrimEnd('\r', '\n');
    }

    private static bool EndsWithBlankLine(MemoryStream head)
    {
        var b = head.GetBuffer();
        int n = (int)head.Length;
        // "\n\n" or "\n\r\n": a line break, then an empty line.
        return n >= 2 && b[n - 1] == '\n' && (b[n - 2] == '\n' || (n >= 3 && b[n - 2] == '\r' && b[n - 3] == '\n'));
    }

    /// <summary>Exactly <paramref name="length"/> body bytes; throws <see cref="IOException"/> when the peer closes first.</summary>
    public async Task<byte[]> ReadBodyAsync(long length, CancellationToken stop)
    {
        var body = new byte[length];
        int got = 0;
        while (got < length)
        {
            if (_start == _end && !await FillAsync(stop).ConfigureAwait(false)) throw new IOException("connection closed inside a request body");
            int n = (int)Math.Min(_end - _start, length - got);
            Buffer.BlockCopy(_buffer, _start, body, got, n);
            _start += n;
            got += n;
        }
        return body;
    }

    /// <summary>A chunked body, up to <paramref name="limit"/> bytes.</summary>
    public async Task<byte[]> ReadChunkedAsync(long limit, CancellationToken stop)
    {
        var body = new MemoryStream();
        while (true)
        {
            var line = await ReadLineAsync(stop).ConfigureAwait(false);
            int semi = line.IndexOf(';');
            if (!long.TryParse(semi < 0 ? line.Trim() : line[..semi].Trim(), System.Globalization.NumberStyles.AllowHexSpecifier,
                    System.Globalization.CultureInfo.InvariantCulture, out var size) || size < 0)
                throw new InvalidDataException("bad chunk size");
            if (size == 0)
            {
                while ((await ReadLineAsync(stop).ConfigureAwait(false)).Length > 0) { }
                return body.ToArray();
            }
            if (body.Length + size > limit) throw new InvalidDataException("request body too large");
            body.Write(await ReadBodyAsync(size, stop).ConfigureAwait(false));
            if ((await ReadLineAsync(stop).ConfigureAwait(false)).Length != 0) throw new InvalidDataException("bad chunk end");
        }
    }

    private async Task<string> ReadLineAsync(CancellationToken stop)
    {
        var sb = new StringBuilder();
        while (true)
        {
            if (_start == _end && !await FillAsync(stop).ConfigureAwait(false)) throw new IOException("connection closed inside a chunked body");
            char c = (char)_buffer[_start++];
            if (c == '\n') return sb.ToString().TrimEnd('\r');
            if (sb.Length > MaxHead) throw new InvalidDataException("chunk line too long");
            sb.Append(c);
        }
    }

    private async Task<bool> FillAsync(CancellationToken stop)
    {
        _start = 0;
        _end = await stream.ReadAsync(_buffer, stop).ConfigureAwait(false);
        return _end > 0;
    }
}
