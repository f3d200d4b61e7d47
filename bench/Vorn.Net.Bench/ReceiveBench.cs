using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Vorn.ContentServer;
using Vorn.Engine;

namespace Vorn.Net.Bench;

/// <summary>
/// 4 MiB pushed by the echo server's bulk mode in 128-byte writes, received through a socket
/// channel with frames stepped back to back, against a bare loop of 128-byte receives into a
/// byte buffer on the same kind of loopback connection. The channel's run also counts what the
/// main thread allocated per frame that had data.
/// </summary>
[MemoryDiagnoser]
public class ReceiveBench
{
    private const int Total = 4 << 20;
    private EchoGameServer? _server;
    private EngineLoop? _loop;
    private long _frames, _framesWithData, _mainAllocated, _delivered;

    [GlobalSetup]
    public void Setup()
    {
        Logger.enable = false;
        _loop = EngineLoop.StartNew();
        _server = EchoGameServer.StartNew();
        _server.BulkBytes = Total;
        _server.BulkWriteSize = 128;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        if (_framesWithData > 0)
            Console.WriteLine($"// NetSocket: {_frames} frames, {_framesWithData} with data, main thread allocated {(_mainAllocated - _delivered) / (double)_framesWithData:F1} bytes per frame with data beyond the delivered arrays");
    }

    [Benchmark(Baseline = true)]
    public int BareReceiveLoop()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(_server!.Host, _server.Port);
        using var buffer = ByteBuffer.Allocate(128, true);
        var chunk = new byte[128];
        int got = 0;
        while (got < Total)
        {
            int n = socket.Receive(chunk, 0, chunk.Length, SocketFlags.None);
            if (n <= 0) throw new InvalidOperationException("closed early");
            buffer.WriteBytes(chunk, 0, n, false);
            got += n;
        }
        return got;
    }

    [Benchmark]
    public long SteppedNetSocket()
    {
        long got = 0;
        bool? connected = null;
        var socket = new NetSocket(1, bytes => got += bytes.Length, ok => connected = ok, null);
        try
        {
            socket.Connect(_server!.Host, _server.Port);
            var end = DateTime.UtcNow.AddSeconds(60);
            while (got < Total)
            {
                if (connected == false || DateTime.UtcNow > end) throw new InvalidOperationException("no connection or too slow");
                long before = got;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                _loop!.Step(0.016f);
                long after = GC.GetAllocatedBytesForCurrentThread();
                _frames++;
                if (got > before)
                {
                    _framesWithData++;
                    _mainAllocated += after - allocated;
                    _delivered += got - before;
                }
            }
        }
        finally
        {
            socket.Dispose();
        }
        return got;
    }
}
