/*
 * Drives the echo server over real TCP sockets and checks that its switches for chunking, closing,
 * refusing, resetting and bulk sending show up on the client side. Each test starts its own server
 * and changes the switches while it runs, so a switch has to be set before the send or connect it
 * should affect.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Vorn.ContentServer.Tests;

public class EchoGameServerTests
{
    /// <summary>
    /// A frame is a four-byte big-endian length and then that many UTF-8 bytes: "pong:hello" comes
    /// as 00 00 00 0A and ten bytes. ReadExactly joins short reads and throws if the stream ends
    /// early.
    /// </summary>
    private static string ReadFrame(NetworkStream s)
    {
        var head = new byte[4];
        s.ReadExactly(head);
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
        s.ReadExactly(body);
        return Encoding.UTF8.GetString(body);
    }

    [Fact]
    public void One_byte_chunks_reassemble_and_a_close_after_the_frame_is_seen()
    {
        using var server = EchoGameServer.StartNew();
        server.ChunkSize = 1;
        server.ChunkPause = TimeSpan.FromMilliseconds(1);
        using var tcp = new TcpClient(server.Host, server.Port);
        tcp.ReceiveTimeout = 10000;
        var s = tcp.GetStream();
        s.Write(EchoGameServer.Frame("hello"));
        Assert.Equal("pong:hello", ReadFrame(s));

        server.ChunkSize = 0;
        server.CloseAfterNextFrame();
        s.Write(EchoGameServer.Frame("bye"));
        Assert.Equal("pong:bye", ReadFrame(s));
        // A read of 0 means an orderly close; a reset would throw instead.
        Assert.Equal(0, s.Read(new byte[1]));
        Assert.Equal(["hello", "bye"], server.Received);
    }

    [Fact]
    public void Not_listening_refuses_reset_breaks_and_bulk_pushes_every_byte()
    {
        using var server = EchoGameServer.StartNew();
        int port = server.Port;
        server.Listening = false;
        Assert.Equal(SocketError.ConnectionRefused, Assert.Throws<SocketException>(() => new TcpClient("127.0.0.1", port)).SocketErrorCode);
        server.Listening = true;
        Assert.Equal(port, server.Port);

        using (var tcp = new TcpClient("127.0.0.1", port))
        {
            tcp.ReceiveTimeout = 10000;
            // A client can be connected before the server has accepted it, so a reset without this
            // wait could miss the connection.
            Assert.True(EchoGameServer.WaitFor(() => server.OpenConnections == 1, TimeSpan.FromSeconds(10)));
            server.ResetConnections();
            Assert.ThrowsAny<IOException>(() => tcp.GetStream().Read(new byte[1]));
        }

        server.BulkBytes = 100000;
        server.BulkWriteSize = 100;
        using (var tcp = new TcpClient("127.0.0.1", port))
        {
            tcp.ReceiveTimeout = 10000;
            var got = new byte[100000];
            tcp.GetStream().ReadExactly(got);
            Assert.Equal(Enumerable.Range(0, 100000).Select(i => (byte)(i % 100)), got);
        }
    }
}
