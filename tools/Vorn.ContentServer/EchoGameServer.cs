using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.ContentServer;

/// <summary>
/// A loopback stand-in for the game server. A frame is a 32-bit big-endian byte count followed by
/// UTF-8 text; every frame received is answered with the frame "pong:" + text. Controls split the
/// replies, close or reset connections, keep the port closed and push bulk data. Listens on
/// 127.0.0.1 (or ::1) only.
/// </summary>
public sealed class EchoGameServer : IDisposable
{
    /// <summary>The largest frame accepted; a longer count resets the connection.</summary>
    public const int MaxFrame = 16 << 20;

    private readonly object _lock = new();
    private readonly IPAddress _address;
    private readonly ConcurrentDictionary<int, Socket> _open = new();
    private readonly List<string> _received = new();
    private TcpListener? _listener;
    private CancellationTokenSource _stop = new();
    private int _port;
    private int _accepted;
    private int _closeAfterNext;

    /// <summary>A stopped server for <paramref name="address"/> (default 127.0.0.1) and <paramref name="port"/> (0: a free one).</summary>
    public EchoGameServer(int port = 0, IPAddress? address = null)
    {
        _address = address ?? IPAddress.Loopback;
        if (!IPAddress.IsLoopback(_address)) throw new ArgumentException("the echo server listens on a loopback address only", nameof(address));
        _port = port;
    }

    /// <summary>Starts a listening echo server on a free loopback port.</summary>
    public static EchoGameServer StartNew(int port = 0, IPAddress? address = null)
    {
        var s = new EchoGameServer(port, address);
        s.Listening = true;
        return s;
    }

    public int Port => _port;

    /// <summary>The listening address as text ("127.0.0.1" or "::1").</summary>
    public string Host => _address.ToString();

    /// <summary>Split every reply into writes of this many bytes (0: one write).</summary>
    public int ChunkSize { get; set; }

    /// <summary>The pause between two chunks of a split reply.</summary>
    public TimeSpan ChunkPause { get; set; }

    /// <summary>Bytes pushed to every new connection right after it is accepted, before any echo (0: none).</summary>
    public long BulkBytes { get; set; }

    /// <summary>The size of each write of the bulk push.</summary>
    public int BulkWriteSize { get; set; } = 128;

    /// <summary>
    /// Whether the port is open. Turned off, the listener closes and connecting is refused (open
    /// connections stay); turned on again, it listens on the same port.
    /// </summary>
    public bool Listening
    {
        get { lock (_lock) return _listener != null; }
        set
        {
            lock (_lock)
            {
                if (value == (_listener != null)) return;
                if (value)
                {
                    var l = new TcpListener(_address, _port);
                    l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                    l.Start(64);
                    _port = ((IPEndPoint)l.LocalEndpoint).Port;
                    _listener = l;
                    _ = AcceptLoopAsync(l, _stop.Token);
                }
                else
                {
                    _listener!.Stop();
                    _listener = null;
                }
            }
        }
    }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Connections open now.</summary>
    public int OpenConnections => _open.Count;

    /// <summary>The texts of every frame received, in arrival order.</summary>
    public IReadOnlyList<string> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    /// <summary>The next frame received (on any connection) is answered, then that connection is closed in order.</summary>
    public void CloseAfterNextFrame() => Volatile.Write(ref _closeAfterNext, 1);

    /// <summary>Resets every open connection.</summary>
    public void ResetConnections()
    {
        foreach (var (id, s) in _open)
            if (_open.TryRemove(id, out _)) Reset(s);
    }

    /// <summary>Closes every open connection in order (the peer reads 0 bytes).</summary>
    public void CloseConnections()
    {
        foreach (var (id, s) in _open)
            if (_open.TryRemove(id, out _)) Close(s);
    }

    /// <summary>Waits until <paramref name="condition"/> holds; false after <paramref name="timeout"/>.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>The bytes of one frame: the 32-bit big-endian byte count and the UTF-8 text.</summary>
    public static byte[] Frame(string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    public void Dispose()
    {
        Listening = false;
        _stop.Cancel();
        ResetConnections();
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken stop)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                return;
            }
            int id = Interlocked.Increment(ref _accepted);
            socket.NoDelay = true;
            _open[id] = socket;
            _ = ServeAsync(socket, id, stop);
        }
    }

    private async Task ServeAsync(Socket socket, int id, CancellationToken stop)
    {
        try
        {
            if (BulkBytes > 0) await PushBulkAsync(socket, BulkBytes, Math.Max(1, BulkWriteSize), stop).ConfigureAwait(false);
            var head = new byte[4];
            while (true)
            {
                if (!await ReadExactlyAsync(socket, head, stop).ConfigureAwait(false)) break;
                int length = BinaryPrimitives.ReadInt32BigEndian(head);
                if (length is < 0 or > MaxFrame)
                {
                    Reset(socket);
                    return;
                }
                var body = new byte[length];
                if (!await ReadExactlyAsync(socket, body, stop).ConfigureAwait(false)) break;
                // The close applies to the frame that arrives after it was asked for.
                bool closeAfter = Interlocked.Exchange(ref _closeAfterNext, 0) == 1;
                var text = Encoding.UTF8.GetString(body);
                lock (_received) _received.Add(text);
                await ReplyAsync(socket, Frame("pong:" + text), stop).ConfigureAwait(false);
                if (closeAfter)
                {
                    Close(socket);
                    return;
                }
            }
            Close(socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            Reset(socket);
        }
        finally
        {
            _open.TryRemove(id, out _);
        }
    }

    private async Task ReplyAsync(Socket socket, byte[] frame, CancellationToken stop)
    {
        int chunk = ChunkSize;
        if (chunk <= 0)
        {
            await SendAllAsync(socket, frame, stop).ConfigureAwait(false);
            return;
        }
        for (int offset = 0; offset < frame.Length; offset += chunk)
        {
            if (offset > 0 && ChunkPause > TimeSpan.Zero) await Task.Delay(ChunkPause, stop).ConfigureAwait(false);
            await SendAllAsync(socket, frame.AsMemory(offset, Math.Min(chunk, frame.Length - offset)), stop).ConfigureAwait(false);
        }
    }

    private static async Task PushBulkAsync(Socket socket, long total, int writeSize, CancellationToken stop)
    {
        var block = new byte[writeSize];
        for (int i = 0; i < block.Length; i++) block[i] = (byte)i;
        for (long sent = 0; sent < total; sent += writeSize)
            await SendAllAsync(socket, block.AsMemory(0, (int)Math.Min(writeSize, total - sent)), stop).ConfigureAwait(false);
    }

    private static async Task SendAllAsync(Socket socket, ReadOnlyMemory<byte> bytes, CancellationToken stop)
    {
        while (bytes.Length > 0)
        {
            int n = await socket.SendAsync(bytes, SocketFlags.None, stop).ConfigureAwait(false);
            bytes = bytes[n..];
        }
    }

    private static async Task<bool> ReadExactlyAsync(Socket socket, Memory<byte> into, CancellationToken stop)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = await socket.ReceiveAsync(into[got..], SocketFlags.None, stop).ConfigureAwait(false);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    private static void Close(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
    }

    private static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
    }
}
