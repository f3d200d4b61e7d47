using System.Net;
using System.Net.Sockets;
using Vorn.ContentServer;
using Vorn.Lua;
using Vorn.TestSupport;

namespace Vorn.Net.Tests;

/// <summary>Base of the network tests: an engine loop, a bound script state with a shared event log, and loopback servers.</summary>
public abstract class NetTest : EngineTest
{
    protected readonly BoundState Lua = new(typeof(NetSocket));
    protected readonly EchoGameServer Echo = EchoGameServer.StartNew();
    protected readonly List<IDisposable> Owned = new();

    protected NetTest()
    {
        Logger.enable = true;
        Lua.DoString("""
            log = {}
            me = { name = 'me' }
            function add(s) log[#log + 1] = s end
            function onData(self, bytes) add(self.name .. ':data:' .. bytes) end
            function onResult(self, ok) add(self.name .. ':result:' .. tostring(ok)) end
            function onClose(self) add(self.name .. ':close') end
            function onAnomaly(self, serial, text) add(self.name .. ':anomaly:' .. serial .. ':' .. text) end
            """);
    }

    public override void Dispose()
    {
        foreach (var d in Owned) d.Dispose();
        Echo.Dispose();
        Lua.Dispose();
        base.Dispose();
    }

    protected string Log => (string)Lua.Run("return table.concat(log, ',')")!;

    /// <summary>Appends to the script log from the host side, so the order of typed and script callbacks shows.</summary>
    protected void Add(string s)
    {
        Lua["host"] = s;
        Lua.DoString("add(host)");
    }

    protected LuaFunction Fn(string name) => Lua.Function(name);

    protected LuaTable Me => Lua.Table("me");

    /// <summary>A socket with script callbacks (self "me") and typed ones writing "cs:…".</summary>
    protected NetSocket Socket(int id = 7)
    {
        var s = new NetSocket(id, Me, Fn("onData"), Fn("onResult"), Fn("onClose"));
        s.onConnectResultCS = ok => Add("cs:result:" + ok.ToString().ToLowerInvariant());
        s.onConnectCloseCS = () => Add("cs:close");
        Owned.Add(s);
        return s;
    }

    protected bool Until(Func<bool> done, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            Loop.Step(0.02f);
            Thread.Sleep(1);
        }
        return true;
    }

    protected static bool WaitFor(Func<bool> done) => EchoGameServer.WaitFor(done, TimeSpan.FromSeconds(10));

    /// <summary>A loopback port nothing listens on.</summary>
    protected static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
