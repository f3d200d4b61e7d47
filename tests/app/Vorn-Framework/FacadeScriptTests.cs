/*
 * Checks the hand-over between the facade and a script table named coreInstance. The constructor
 * defines that table with functions that append to a script-side log; a test then passes the
 * client to InitLua, acts through the facade or its Lua manager, and compares the log joined with
 * commas. The table has to exist before InitLua, because that call looks it up.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public sealed class FacadeScriptTests : FrameworkTest
{
    private readonly TestLuaClient _lua = new();

    public FacadeScriptTests()
    {
        // A send entry holds the argument count, whether the first argument is the current global
        // coreInstance, and the last argument. Nine values sent from C# thus give send:10:true:9,
        // the table itself being the tenth.
        _lua.State.DoString("""
            log = {}
            coreInstance = {}
            coreInstance.sendCommand = function(...)
              local n, first = select('#', ...), select(1, ...)
              log[#log + 1] = 'send:' .. n .. ':' .. tostring(first == coreInstance) .. ':' .. tostring(select(n, ...))
            end
            function coreInstance:gc() log[#log + 1] = 'gc' end
            function coreInstance:finalize() log[#log + 1] = 'finalize' end
            """);
    }

    public override void Dispose()
    {
        // The base goes first: disposing the facade calls finalize in the script, which needs the
        // state still open.
        base.Dispose();
        _lua.Dispose();
    }

    private string Log => (string)_lua.Eval("table.concat(log, ',')")!;

    private LuaFacadeManager Manager => F.GetManager<LuaFacadeManager>(FrameworkConst.Manager_LuaFacade)!;

    [Fact]
    public void TheScriptCoreGetsCommandsPassesAndTheFinalCall()
    {
        F.InitLua(_lua);
        Assert.Same(_lua, F.luaClient);
        Manager.LuaSendCommand(1, 2, 3, 4, 5, 6, 7, 8, 9);
        // Ten values exceed the limit of nine, so the call is logged as an error and leaves no
        // send entry.
        Manager.LuaSendCommand(1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        Assert.Equal(1, Count(LogType.Error, "LuaFacadeManager.LuaSendCommand 参数长度超出，Max=9"));
        F.GC(true);
        RecordingManager.Passes.Clear();
        string? atDispose = null;
        // Reads the log while the notification is delivered, which proves that finalize has
        // already run by then.
        F.AddObserver(Facade.NOTI_FACADE_DISPOSE, _ => atDispose = Log, true, false, null);
        Facade.DisposeInstance();
        Assert.Equal("send:10:true:9,gc,finalize", atDispose);
    }

    [Fact]
    public void TheCoreIsLookedUpOnceAtTheHandOver()
    {
        F.InitLua(_lua);
        _lua.State.DoString("coreInstance = { sendCommand = function() log[#log + 1] = 'new' end }");
        F.InitLua(_lua);
        Manager.LuaSendCommand(1);
        // The old function still answers, and it prints false because the global name now refers
        // to the replacement table.
        Assert.Equal("send:2:false:1", Log);
    }

    [Fact]
    public void AFailingFinalizeIsLoggedAndDisposalStillEnds()
    {
        _lua.State.DoString("function coreInstance:finalize() error('broken finalize') end");
        F.InitLua(_lua);
        Facade.DisposeInstance();
        Assert.False(Facade.HasInstance);
        lock (Logs) Assert.Contains(Logs, l => l.type == LogType.Error && l.message.Contains("broken finalize") && l.message.Contains("stack traceback"));
        // The roots are gone only after a frame has run.
        Loop.Step(0.1f);
        Assert.Null(GameObject.Find("FacadeRoot"));
        Assert.Null(GameObject.Find("ControllerRoot"));
        Assert.Null(GameObject.Find("ProxyRoot"));
    }

    [Fact]
    public void ScriptsReachControllersAndNotificationsThroughTheFacade()
    {
        var result = _lua.State.DoString("""
            local f = Vorn.Framework.Facade.Instance
            local r = f:SendCommand("TestCtrl", 3, {1, "a"})
            got = {}
            f:AddObserver("x", function(...) got[#got + 1] = tostring(select('#', ...)) .. ':' .. tostring(select(1, ...)) end, false, false, nil)
            f:PostNotification("x", {7})
            return r, got[1]
            """);
        // The script table is unpacked into separate arguments: command 3 receives two, the last
        // being a.
        Assert.Equal("3:2:a", result[0]);
        Assert.Equal("1:7", result[1]);
    }
}
