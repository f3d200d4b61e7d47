using Vorn.Framework;

namespace Vorn.LuaHost;

/// <summary>Host-side helpers for calling into the scripts (not script-facing).</summary>
public static class LuaUtils
{
    /// <summary>Most arguments <see cref="CallTableMethod"/> passes.</summary>
    public const int MaxTableMethodArgs = 9;

    /// <summary>
    /// Calls the function <paramref name="func"/> of <paramref name="table"/> with up to 9 arguments
    /// (no self is added: pass the table yourself). Nothing happens when the table is none or has
    /// no such function; a script error is logged with its traceback.
    /// </summary>
    public static void CallTableMethod(LuaTable? table, string func, params object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (n > MaxTableMethodArgs)
        {
            Logger.LogError("Uitl.CallTableMethod 参数长度超出，Max=9");
            return;
        }
        if (table == null || !table.IsAlive || string.IsNullOrEmpty(func)) return;
        using var f = table.GetLuaFunction(func);
        if (f == null) return;
        try
        {
            f.CallAll(args ?? Array.Empty<object?>());
        }
        catch (LuaException e)
        {
            Logger.LogError("Uitl.CallTableMethod " + func + ": " + e.Message);
        }
    }

    /// <summary>The client's <c>CallFunction</c> of <c>module.func</c> (or <c>func</c> when there is no module).</summary>
    public static object? CallFunction(string? module, string func, params object?[]? args)
        => MyLuaClient.Instance.CallFunction(string.IsNullOrEmpty(module) ? func : module + "." + func, args);

    public static bool CheckRuntimeFile() => false;

    public static bool CheckEnvironment() => true;
}
