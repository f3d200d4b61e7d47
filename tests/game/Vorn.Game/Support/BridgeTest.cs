using ChannelKit;
using Vorn.Engine;
using Vorn.Framework;

namespace Vorn.Game.Tests.Support;

/// <summary>
/// A fresh loop and framework with the game module, <c>CtrlSDK</c> created by command -1, a
/// script state whose <c>coreInstance.sendCommand</c> writes down its arguments, a reset channel
/// package and the engine log of the test.
/// </summary>
public abstract class BridgeTest : EngineTest
{
    protected readonly TestLuaClient Lua;

    protected BridgeTest()
    {
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        PlainSingleMgr.Dispose();
        ChannelKitSimulator.Reset();
        SDKHelperMarubQuick.ResetState();
        SDKHelperSkorvAnd.ResetState();
        CtrlSDKAllowList.Reset();
        Logger.enable = true;
        var canvas = new GameObject("UICanvas");
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        Facade.Instance.Init(canvas.transform, camera, "Views/Views", typeof(CtrlSDK).Assembly);
        Lua = new TestLuaClient();
        Lua.State.DoString("""
            sent = {}
            local function show(v)
                if type(v) == 'string' then return '"' .. v .. '"' end
                return tostring(v)
            end
            coreInstance = {
                sendCommand = function(self, ...)
                    local n = select('#', ...)
                    local args = { ... }
                    local parts = {}
                    for i = 1, n do parts[i] = show(args[i]) end
                    sent[#sent + 1] = table.concat(parts, ',') .. '@' .. Time.frameCount
                end,
            }
            """);
        Facade.Instance.InitLua(Lua);
        Assert.Null(Facade.Instance.SendCommand("CtrlSDK", -1, Array.Empty<object>()));
    }

    protected static Facade F => Facade.Instance;

    /// <summary>What the scripts received so far, one text per call: the shown values and the frame.</summary>
    protected List<string> Sent()
    {
        var n = Convert.ToInt32(Lua.State.DoString("return #sent")[0]);
        var all = new List<string>();
        for (int i = 1; i <= n; i++) all.Add((string)Lua.State.DoString("return sent[" + i + "]")[0]!);
        return all;
    }

    /// <summary>The shown values of what the scripts received, without the frames.</summary>
    protected List<string> SentValues() => Sent().Select(s => s[..s.LastIndexOf('@')]).ToList();

    protected object? Command1(params object?[] args) => F.SendCommand("CtrlSDK", 1, args!);

    protected List<string> Lines(LogType type) => Captured.Lines.Where(l => l.Type == type).Select(l => l.Message).ToList();

    protected List<string> AllLines => Captured.Lines.Select(l => l.Message).ToList();

    public override void Dispose()
    {
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        Lua.Dispose();
        base.Dispose();
    }
}
