using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Bench;

/// <summary>
/// The floor of a script-to-host call: a bare native entry that reads two numbers and pushes their
/// sum, with no binder, wrapper or marshalling.
/// </summary>
public static unsafe class BareAdd
{
    private const string Lib = "libluajit-5.1.so.2";

    [DllImport(Lib), SuppressGCTransition] private static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] private static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib)] private static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] private static extern void lua_setfield(IntPtr L, int idx, byte* k);

    private const int LUA_GLOBALSINDEX = -10002;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Add(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    /// <summary>Sets the global <paramref name="name"/> of the state to the bare function.</summary>
    public static void Register(LuaState state, string name)
    {
        lua_pushcclosure(state.L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add, 0);
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* k = bytes) lua_setfield(state.L, LUA_GLOBALSINDEX, k);
    }
}
