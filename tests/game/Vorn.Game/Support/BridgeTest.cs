using ChannelKit;
using Vorn.Engine;
using Vorn.Framework;

namespace Vorn.Game.Tests.Support;

/// <summary>
/// A fresh loop and framework with the game module, <c>CtrlSDK</c> created by command -1, a
/// script state whose <c>coreInstance.sendCommand</c> writes down its arguments, a reset channel
/// package and the engine log of the test.
/// </summary>
public abstract class BridgeTest : IDisposable
{
    protected readonly EngineLoop Loop;
    protected readonly TestLuaClient Lua;
    private readonly List<(LogType type, string message, string stack)> _log = new();

    protected BridgeTest()
    {
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        PlainSingleMgr.Dispose();
        Loop = EngineLoop.StartNew();
        ChannelKitSimulator.Reset();
        SDKHelperMarubQuick.ResetState();
        SDKHelperSkorvAnd.ResetState();
        CtrlSDKAllowList.Reset();
        Logger.enable = true;
        Application.logMessageReceived += OnLog;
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

    protected List<string> Lines(LogType type)
    {
        lock (_log) return _log.Where(l => l.type == type).Select(l => l.message).ToList();
    }

    protected List<string> AllLines
    {
        get { lock (_log) return _log.Select(l => l.message + "\n" + l.stack).ToList(); }
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_log) _log.Add((type, message, stack));
    }

    public virtual void Dispose()
    {
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        Lua.Dispose();
        Application.logMessageReceived -= OnLog;
        GC.SuppressFinalize(this);
    }
}
