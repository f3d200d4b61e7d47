using Vorn.Engine;
using Vorn.Framework;

namespace Vorn.LuaHost;

/// <summary>Type and null tests for the scripts, and the channel SDK's byte and JSON callbacks.</summary>
[LuaExpose]
public static class LuaHelper
{
    /// <summary>The class of that full name in the game module (through the facade), or none.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        if (Facade.HasInstance) return Facade.Instance.GetType(classname);
        return typeof(Facade).Assembly.GetType(classname, false) ?? Type.GetType(classname, false);
    }

    /// <summary>The reference is none.</summary>
    public static bool IsNull(object? o) => o == null || (o is EngineObject eo && EngineObject.IsNull(eo));

    /// <summary>None or already destroyed.</summary>
    public static bool IsNull(EngineObject? o) => EngineObject.IsNull(o);

    /// <summary>Calls <paramref name="func"/> with the bytes (unchanged, zero bytes included), then logs their length.</summary>
    public static void OnCallLuaFunc(LuaByteBuffer? data, LuaFunction? func)
    {
        if (func != null) Call(func, data, "OnCallLuaFunc");
        Logger.LogWarning("OnCallLuaFunc length:>>" + (data == null ? 0 : data.Length));
    }

    /// <summary>
    /// Logs the length of the JSON (never its text: it comes from the channel SDK and the servers
    /// and can carry login tokens), then calls <paramref name="func"/> with it.
    /// </summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        Logger.LogWarning("OnJsonCallback data:>> lenght:>>" + (data?.Length ?? 0));
        if (func != null) Call(func, data, "OnJsonCallFunc");
    }

    /// <summary>The full class name of the object ("null" for none).</summary>
    public static string TypeStr(object? o) => o == null ? "null" : o.GetType().FullName ?? o.GetType().Name;

    private static void Call<T>(LuaFunction func, T data, string what)
    {
        try
        {
            func.Call(data);
        }
        catch (LuaException e)
        {
            Logger.LogError(what + ": " + e.Message);
        }
    }
}
