/*
 * Tests the HTTP channel against a local content server. Http builds a channel whose script and
 * typed callbacks write to one shared log, and the tests send a body and step the engine loop
 * until the log shows the outcome. Callbacks arrive through those steps, so a wait that does not
 * step the loop would see nothing.
 */
using System.Text;
using Vorn.ContentServer;

namespace Vorn.Net.Tests;

public class NetHttpTests : NetTest
{
    private readonly ContentServer.ContentServer _server = ContentServer.ContentServer.StartNew();

    public NetHttpTests()
    {
        // The prefix shows that the body reached the server and came back, and the 405 makes any
        // method other than POST fail.
        _server.Route("/game", r => r.Method == "POST" ? ServerResponse.Bytes([.. "got:"u8, .. r.Body]) : ServerResponse.Of(405));
        _server.Route("/fail", _ => ServerResponse.Of(500));
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private NetHttp Http(string? path)
    {
        var h = new NetHttp(5, Me, Fn("onData"), Fn("onAnomaly"));
        h.onNetworkAnomalyCS = (serial, text) =>
        {
            Add($"cs:anomaly:{serial}:{text}");
            return true;
        };
        // A null path leaves the address unset, which is the case that expects "Malformed URL".
        if (path != null) h.SetUrl(_server.Url(path));
        Owned.Add(h);
        return h;
    }

    [Theory]
    [InlineData("game", "me:data:got:ping")]
    [InlineData("fail", "cs:anomaly:4:HTTP/1.1 500 Internal Server Error,me:anomaly:4:HTTP/1.1 500 Internal Server Error")]
    [InlineData(null, "cs:anomaly:4:Malformed URL,me:anomaly:4:Malformed URL")]
    public void A_post_delivers_the_body_or_calls_the_anomaly_callbacks(string? path, string log)
    {
        var h = Http(path);
        h.SetTimeout(-3);
        h.Send(Encoding.ASCII.GetBytes("ping"), 4);
        Assert.True(Until(() => Log.Length > 0));
        // Extra frames give a repeated callback the chance to show up in the log.
        Loop.Step(3, 0.02f);
        Assert.Equal(log, Log);
    }

    [Fact]
    public void Two_requests_in_flight_complete_independently()
    {
        // The fault applies once, so the first request stalls and the second passes.
        var rule = _server.SetFault("/game", new FaultRule { StallAfter = 1, Times = 1 });
        var h = Http("game");
        h.Send("first"u8.ToArray(), 1);
        // Sending the second request before the stall is confirmed could let it use up the fault
        // instead.
        Assert.True(rule.WaitStalled(TimeSpan.FromSeconds(10)));
        h.Send("second"u8.ToArray(), 2);
        Assert.True(Until(() => Log.Contains("second")));
        Assert.Equal("me:data:got:second", Log);
        rule.Release();
        Assert.True(Until(() => Log.Contains("first")));
        Assert.Equal("me:data:got:second,me:data:got:first", Log);
    }

    [Fact]
    public void Scripts_post_bytes_and_read_the_body()
    {
        Lua["url"] = _server.Url("game");
        Lua.DoString("""
            http = Vorn.Net.NetHttp.New(2, me, onData, onAnomaly)
            http:SetUrl(url)
            http:SetTimeout(5)
            http:Send('abc', 9)
            """);
        Assert.True(Until(() => Log.Length > 0));
        Assert.Equal("me:data:got:abc", Log);
        Lua.DoString("http:Dispose()");
    }

    [Fact]
    public void A_disposed_channel_calls_nothing_back()
    {
        var h = Http("fail");
        h.Send("x"u8.ToArray(), 1);
        h.Dispose();
        Loop.Step(20, 0.02f);
        // Gives the server's answer time to arrive, so the frames after it would deliver a
        // callback that disposal had failed to stop.
        Thread.Sleep(50);
        Loop.Step(20, 0.02f);
        Assert.Equal("", Log);
    }
}
