/*
 * Tests the socket channel's life cycle: connecting, sending, receiving, closing and disposing.
 * Network work goes on in the background, while results, data and closes reach the callbacks when
 * the engine loop is stepped. Until steps the loop as it waits, whereas WaitFor does not, and
 * several tests depend on that difference to let bytes or a disconnect pile up before a frame
 * handles them. Typed and script callbacks write to one log, so their order and number can be
 * asserted exactly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorn.ContentServer;
using Vorn.Engine;

namespace Vorn.Net.Tests;

public class NetSocketTests : NetTest
{
    /// <summary>
    /// Returns a channel already connected to the echo server and empties the log, so the connect
    /// result does not appear in what the caller asserts.
    /// </summary>
    private NetSocket Connected(int id = 7)
    {
        var s = Socket(id);
        s.Connect(Echo.Host, Echo.Port);
        Assert.True(Until(() => s.state == NetSocket.State.Connected), Log);
        Lua.DoString("log = {}");
        return s;
    }

    [Fact]
    public void Closing_a_channel_that_never_connected_logs_and_calls_both_close_callbacks()
    {
        var s = Socket();
        s.Close();
        Assert.Contains(Warnings, w => w.Contains("关闭连接,id=7"));
        // Close calls back at once, with no frame stepped, and the typed callback comes before the
        // script one.
        Assert.Equal("cs:close,me:close", Log);
        Assert.Equal(NetSocket.State.Closed, s.state);
    }

    [Theory]
    [InlineData("closed port")]
    [InlineData("bad host")]
    [InlineData("port out of range")]
    [InlineData("unknown host")]
    public void A_connect_that_cannot_succeed_reports_false_on_a_later_frame(string why)
    {
        var s = Socket();
        switch (why)
        {
            case "closed port": s.Connect("127.0.0.1", ClosedPort()); break;
            case "bad host": s.Connect("not a host!!", 80); break;
            case "port out of range": s.Connect("127.0.0.1", 70000); break;
            default: s.Connect("nohost.invalid", 80); break;
        }
        // Even a host or port that can be rejected immediately must leave the channel connecting
        // and silent until a frame runs, so callers never get a callback from inside Connect.
        Assert.Equal(NetSocket.State.Connecting, s.state);
        Assert.Equal("", Log);
        Assert.True(Until(() => Log.Length > 0), why);
        // More frames after the first report show that the failure is reported once.
        Loop.Step(3, 0.02f);
        Assert.Equal("cs:result:false,me:result:false", Log);
        Assert.Equal(NetSocket.State.Closed, s.state);
        Assert.Null(s.clientSocket);
        Assert.Contains(Infos, l => l.Contains("连接失败,id=7"));
    }

    [Fact]
    public void A_missing_host_only_logs()
    {
        var s = Socket();
        // Unlike a bad host, a null host starts no attempt: the state stays closed and no result
        // callback follows.
        s.Connect(null!, 80);
        Loop.Step(3, 0.02f);
        Assert.Contains("Please make sure set ipstring before tryconect！", Errors);
        Assert.Equal(NetSocket.State.Closed, s.state);
        Assert.Equal("", Log);
    }

    [Fact]
    public void A_framed_message_from_a_script_is_answered_on_a_later_frame()
    {
        Lua["port"] = Echo.Port;
        // The script sends from inside its own connect callback, so the channel must already
        // accept data by then.
        Lua.DoString("""
            sock = Vorn.Net.NetSocket.New(3, me, onData, function(self, ok)
                onResult(self, ok)
                if ok then
                    local b = ByteBuffer.Allocate(16)
                    b:WriteString('hello')
                    local bytes = b:ReadBytes(b:ReadableBytes())
                    sock:Send(bytes, 1)
                end
            end, onClose)
            sock:Connect('127.0.0.1', port)
            """);
        Assert.True(Until(() => Log.Contains("data")), Log);
        // The reply arrives with its four-byte length in front, most significant byte first. The
        // newline character is the value 10, the length of "pong:hello".
        Assert.Equal("me:result:true,me:data:\0\0\0\npong:hello", Log);
        Assert.Equal(["hello"], Echo.Received);
        Lua.DoString("sock:Dispose()");
    }

    [Fact]
    public void Bytes_of_several_receives_reach_the_scripts_as_one_array_script_first()
    {
        // A plain listener lets the test decide exactly when each piece is written, which the echo
        // server would not.
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        var s = Socket(8);
        var received = new List<string>();
        s.onReceiveDataCS = bytes =>
        {
            received.Add(Encoding.ASCII.GetString(bytes));
            Add("cs:data");
        };
        s.Connect("127.0.0.1", ((IPEndPoint)peer.LocalEndpoint).Port);
        using var server = peer.AcceptTcpClient();
        Assert.True(Until(() => s.state == NetSocket.State.Connected));
        var stream = server.GetStream();
        int expected = 0;
        foreach (var part in new[] { "ab", "cd", "ef" })
        {
            stream.Write(Encoding.ASCII.GetBytes(part));
            stream.Flush();
            expected += 2;
            // No frame is stepped while waiting, so the buffer grows to 2, 4 and then 6 bytes
            // undelivered. Using Until here would hand the pieces over separately.
            Assert.True(WaitFor(() => s.byteBuffer.ReadableBytes() == expected));
        }
        Loop.Step(0.02f);
        Assert.Equal(["abcdef"], received);
        // For received data the script callback runs before the typed one, the reverse of connect
        // results and closes.
        Assert.EndsWith("me:data:abcdef,cs:data", Log);
        Assert.Contains(Infos, l => l.Contains("接收数据长度=6,id=8"));
    }

    [Fact]
    public void A_peer_that_closes_is_seen_on_the_next_frame()
    {
        var s = Connected();
        Echo.CloseConnections();
        Assert.True(Until(() => s.state == NetSocket.State.Closed));
        Assert.Contains(Warnings, w => w.StartsWith("接收数据长度0,连接断开!id=7 t=", StringComparison.Ordinal) || w.Contains("接收数据长度0,连接断开!id=7 t="));
        Assert.Contains(Warnings, w => w.Contains("关闭连接,id=7"));
        Assert.Equal("cs:close,me:close", Log);
    }

    [Fact]
    public void Connecting_again_while_connected_closes_once_then_reports_the_new_result()
    {
        var s = Connected();
        // Without arguments Connect goes back to the earlier host and port. The old connection is
        // closed inside the call, which is why both close entries are checked before any frame.
        s.Connect();
        Assert.Equal("cs:close,me:close", Log);
        Assert.True(Until(() => s.state == NetSocket.State.Connected));
        Loop.Step(5, 0.02f);
        Assert.Equal("cs:close,me:close,cs:result:true,me:result:true", Log);
        // Accepted counts both connections, the first one and its replacement.
        Assert.True(WaitFor(() => Echo.Accepted == 2));
    }

    [Fact]
    public void A_stalled_connect_replaced_by_a_reconnect_gives_one_result_and_no_stray_close()
    {
        // A listener that never accepts, its queue filled: the next connect to it waits.
        using var jammed = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        jammed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        jammed.Listen(0);
        var jamPort = ((IPEndPoint)jammed.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        for (int i = 0; i < 4; i++)
        {
            var f = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            // A non-blocking connect normally throws straight away while the attempt carries on,
            // so the exception is expected and the socket is kept to occupy the queue.
            try { f.Connect(IPAddress.Loopback, jamPort); } catch (SocketException) { }
            fillers.Add(f);
        }
        try
        {
            var s = Socket();
            s.Connect("127.0.0.1", jamPort);
            Loop.Step(10, 0.02f);
            Thread.Sleep(50);
            Loop.Step(5, 0.02f);
            if (s.state != NetSocket.State.Connecting) return; // this machine accepted the connect after all
            s.Connect(Echo.Host, Echo.Port);
            Assert.True(Until(() => s.state == NetSocket.State.Connected));
            // Leaves time for the abandoned attempt to report late; a stray result or second close
            // would lengthen the log.
            Loop.Step(20, 0.02f);
            Assert.Equal("cs:close,me:close,cs:result:true,me:result:true", Log);
        }
        finally
        {
            foreach (var f in fillers) f.Dispose();
        }
    }

    [Fact]
    public void Sending_while_closed_or_connecting_delivers_nothing()
    {
        var s = Socket();
        // A complete frame, a length of 1 followed by one letter, so it is dropped because of the
        // closed state and not because of its form.
        s.Send("\0\0\0\u0001a"u8.ToArray(), 0);
        s.Connect(Echo.Host, Echo.Port);
        Assert.Equal(NetSocket.State.Connecting, s.state);
        // Data sent while connecting is discarded and not queued: only "late" may reach the
        // server.
        s.Send(EchoGameServer.Frame("early"), 0);
        Assert.True(Until(() => s.state == NetSocket.State.Connected));
        s.Send(null!, 0);
        s.Send([], 0);
        s.Send(EchoGameServer.Frame("late"), 0);
        Assert.True(WaitFor(() => Echo.Received.Count == 1));
        // Waits for anything that might still trail in, since the count alone could be met before
        // a second frame arrived.
        Thread.Sleep(50);
        Assert.Equal(["late"], Echo.Received);
        Assert.Equal(NetSocket.SendTimeoutMs, s.clientSocket!.SendTimeout);
    }

    [Fact]
    public void After_dispose_no_callback_runs()
    {
        var s = Connected();
        Echo.ChunkSize = 0;
        s.Send(EchoGameServer.Frame("x"), 0);
        s.Dispose();
        Assert.Null(s.clientSocket);
        Echo.CloseConnections();
        Loop.Step(10, 0.02f);
        // The pause lets the closed connection be noticed in the background, and the frames after
        // it would run any callback still pending.
        Thread.Sleep(50);
        Loop.Step(10, 0.02f);
        // Sending and connecting on a disposed channel must do nothing, and neither may throw. The
        // empty log also shows that Dispose itself raises no close callback.
        s.Send(EchoGameServer.Frame("after"), 0);
        s.Connect();
        Loop.Step(10, 0.02f);
        Assert.Equal("", Log);
        Assert.DoesNotContain("after", Echo.Received);
    }

    [Fact]
    public void A_throwing_receive_callback_frees_the_buffer_and_the_close_follows_next_frame()
    {
        // Uses the constructor with typed callbacks, so the exception comes directly from the
        // receive handler; the connect result has no handler.
        var t = new NetSocket(9, _ => throw new InvalidOperationException("script failed"), null, () => Add("cs:close"));
        Owned.Add(t);
        t.Connect(Echo.Host, Echo.Port);
        Assert.True(Until(() => t.state == NetSocket.State.Connected));
        Echo.CloseAfterNextFrame();
        t.Send(EchoGameServer.Frame("bye"), 0);
        // Waits for the end of the stream to be flagged without stepping the loop, so the reply
        // and the disconnect are both pending when the next frame starts.
        Assert.True(WaitFor(() => Volatile.Read(ref t._receiveLengthZero) != 0));
        Loop.Step(0.02f);
        Assert.Contains(Errors, e => e.Contains("script failed"));
        // The frame that delivers the data ends with the exception, so the close waits for the
        // next frame and the state is still connected here.
        Assert.Equal(NetSocket.State.Connected, t.state);
        // TryEnter returns at once, so a buffer still locked by another thread fails the assertion
        // instead of hanging the test.
        Assert.True(Monitor.TryEnter(t.byteBuffer));
        Monitor.Exit(t.byteBuffer);
        Loop.Step(0.02f);
        Assert.Equal(NetSocket.State.Closed, t.state);
        Assert.Equal("cs:close", Log);
    }

    [Fact]
    public void An_ipv6_host_connects_over_ipv6_to_the_address_alone()
    {
        EchoGameServer v6;
        try
        {
            v6 = EchoGameServer.StartNew(0, IPAddress.IPv6Loopback);
        }
        catch (SocketException)
        {
            return; // no IPv6 loopback on this machine
        }
        using (v6)
        {
            var s = Socket();
            // The suffix after the address chooses the address family and is stripped, leaving
            // "::1" as the host.
            s.Connect("::1&&ipv6", v6.Port);
            Assert.Equal("::1", s.ipString);
            Assert.True(Until(() => s.state != NetSocket.State.Connecting));
            Assert.Equal(NetSocket.State.Connected, s.state);
            Assert.Equal(AddressFamily.InterNetworkV6, s.clientSocket!.AddressFamily);
        }
        // The desktop mapping returns the name whole, suffix included, and gives IPv4 both for it
        // and for a bare address.
        Assert.Equal(new HostMapping("game.example&&ipv4", AddressFamily.InterNetwork), HostMapping.Desktop("game.example&&ipv4"));
        Assert.Equal(new HostMapping("10.0.0.1", AddressFamily.InterNetwork), HostMapping.Desktop("10.0.0.1"));
    }
}
