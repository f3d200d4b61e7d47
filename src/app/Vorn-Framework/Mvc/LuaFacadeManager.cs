using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn.Framework;

/// <summary>
/// Connects the framework to the scripts' core table <c>coreInstance</c>: commands for the script
/// side go to its <c>sendCommand</c>, every collection pass calls its <c>gc</c>, and disposal its
/// <c>finalize</c>. The table and its functions are looked up once, when the client is handed over.
/// A script error in one of them is logged with its traceback and does not stop the caller.
/// </summary>
[LuaExpose]
public sealed class LuaFacadeManager : ManagerBase
{
    /// <summary>Most arguments <see cref="LuaSendCommand"/> passes after the core table.</summary>
    public const int MaxSendArgs = 9;

    private LuaTable? _luaCoreInstance;
    private LuaFunction? _luaCoreSendCommand;
    private LuaFunction? _luaCoreGC;

    /// <summary>The script table <c>coreInstance</c>, or none before <see cref="Init"/> found it.</summary>
    public LuaTable? LuaCoreInstance => _luaCoreInstance;

    /// <summary>Looks <c>coreInstance</c> and its functions up; does nothing once a table is held.</summary>
    public void Init(IMyLuaClient luaClient)
    {
        if (_luaCoreInstance != null || luaClient == null) return;
        var table = luaClient.GetLuaTable("coreInstance");
        if (table == null) return;
        _luaCoreInstance = table;
        _luaCoreSendCommand = table.GetLuaFunction("sendCommand");
        _luaCoreGC = table.GetLuaFunction("gc");
        disposed = false;
    }

    /// <summary>Calls <c>coreInstance:sendCommand(...)</c> with up to 9 arguments.</summary>
    public void LuaSendCommand(params object?[]? args)
    {
        var fn = _luaCoreSendCommand;
        if (fn == null) return;
        int n = args?.Length ?? 0;
        if (n > MaxSendArgs)
        {
            Logger.LogError("LuaFacadeManager.LuaSendCommand 参数长度超出，Max=9");
            return;
        }
        var all = new object?[n + 1];
        all[0] = _luaCoreInstance;
        if (n > 0) Array.Copy(args!, 0, all, 1, n);
        CallLogged(fn, all, "sendCommand");
    }

    /// <summary>The collection pass: <c>coreInstance:gc()</c>.</summary>
    [LuaIgnore]
    public override void OnGC()
    {
        var fn = _luaCoreGC;
        if (fn != null) CallLogged(fn, new object?[] { _luaCoreInstance }, "gc");
    }

    /// <summary>Runs <c>coreInstance:finalize()</c> when the scripts define it and releases every script reference.</summary>
    [LuaIgnore]
    public override void Dispose()
    {
        var table = _luaCoreInstance;
        if (table != null)
        {
            _luaCoreInstance = null;
            LuaFunction? finalize = null;
            try
            {
                if (table.IsAlive) finalize = table.GetLuaFunction("finalize");
                if (finalize != null) CallLogged(finalize, new object?[] { table }, "finalize");
            }
            finally
            {
                finalize?.Dispose();
                table.Dispose();
            }
        }
        var send = _luaCoreSendCommand;
        var gc = _luaCoreGC;
        _luaCoreSendCommand = null;
        _luaCoreGC = null;
        send?.Dispose();
        gc?.Dispose();
        base.Dispose();
    }

    private static void CallLogged(LuaFunction fn, object?[] args, string what)
    {
        try
        {
            fn.CallAll(args);
        }
        catch (LuaException e)
        {
            Logger.LogError("coreInstance." + what + " failed: " + e.Message);
        }
    }
}
