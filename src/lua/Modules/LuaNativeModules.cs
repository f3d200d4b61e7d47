using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua.Modules;

/// <summary>
/// The native modules of the state: the system's C modules (lpeg, socket.core, mime.core, cjson,
/// found in the Lua 5.1 C module folder), LuaJIT's own bit, and pb and struct written here.
/// </summary>
public static unsafe class LuaNativeModules
{
    private static readonly Dictionary<string, (string file, string symbol)> _cModules = new()
    {
        ["lpeg"] = ("lpeg.so", "luaopen_lpeg"),
        ["socket.core"] = ("socket/core.so", "luaopen_socket_core"),
        ["mime.core"] = ("mime/core.so", "luaopen_mime_core"),
        ["cjson"] = ("cjson.so", "luaopen_cjson"),
        ["cjson.safe"] = ("cjson.so", "luaopen_cjson_safe"),
    };

    private static readonly Dictionary<string, IntPtr> _entries = new();

    private static IntPtr Entry(string name)
    {
        lock (_entries)
        {
            if (_entries.TryGetValue(name, out var p)) return p;
            var (file, symbol) = _cModules[name];
            p = LuaNativeLibrary.FindModuleEntry(file, symbol);
            _entries[name] = p;
            return p;
        }
    }

    private static string PackageFor(string name) => name switch
    {
        "lpeg" => "lua-lpeg",
        "cjson" or "cjson.safe" => "lua-cjson",
        _ => "lua-socket",
    };

    /// <summary>
    /// Opens a module as a library: runs its opener and stores the result in the loaded-modules
    /// table under <paramref name="name"/> (and as a global of the same name for pb, struct, lpeg, bit).
    /// Returns false (logged) when the module is not available.
    /// </summary>
    public static bool OpenLib(LuaState state, string name)
    {
        if (!state.CheckOpen("OpenLib " + name)) return false;
        var L = state.L;
        int top = lua_gettop(L);
        try
        {
            switch (name)
            {
                case "struct":
                    LuaStruct.Open(state, L);
                    break;
                case "pb":
                    LuaProtobuf.Open(state, L);
                    break;
                case "bit":
                    lua_rawgetfield(L, LUA_GLOBALSINDEX, "bit");
                    break;
                default:
                    if (!_cModules.ContainsKey(name)) throw new ArgumentException("unknown native module " + name);
                    var entry = Entry(name);
                    if (entry == IntPtr.Zero)
                    {
                        Vorn.Engine.Debug.LogError("native Lua module " + name + " not found; install the package " + PackageFor(name));
                        return false;
                    }
                    lua_pushcclosure(L, entry, 0);
                    lua_pushstring(L, name);
                    state.PCall(1, 1, top);
                    break;
            }
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                StoreLoaded(L, name, -1);
                if (name is "pb" or "struct" or "lpeg" or "bit")
                {
                    lua_pushvalue(L, -1);
                    lua_rawsetfield(L, LUA_GLOBALSINDEX, name);
                }
            }
            state.ProtectMetatables();
            return true;
        }
        catch (LuaException e)
        {
            Vorn.Engine.Debug.LogError("native Lua module " + name + " failed to open: " + e.Message);
            return false;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Registers a C module's opener in package.preload (opened by the first require).</summary>
    public static bool Preload(LuaState state, string name)
    {
        if (!state.CheckOpen("Preload " + name)) return false;
        var entry = Entry(name);
        if (entry == IntPtr.Zero)
        {
            Vorn.Engine.Debug.LogError("native Lua module " + name + " not found; install the package " + PackageFor(name));
            return false;
        }
        var L = state.L;
        int top = lua_gettop(L);
        lua_rawgetfield(L, LUA_GLOBALSINDEX, "package");
        lua_rawgetfield(L, -1, "preload");
        lua_pushcclosure(L, entry, 0);
        try { state.WrapPreloadOpener(L); }
        catch (LuaException e)
        {
            Vorn.Engine.Debug.LogError("native Lua module " + name + " cannot be preloaded: " + e.Message);
            lua_settop(L, top);
            return false;
        }
        lua_rawsetfield(L, -2, name);
        lua_settop(L, top);
        return true;
    }

    /// <summary>Opens a module and stores it only in the registry's loaded-modules table ("_LOADED").</summary>
    public static bool OpenLoaded(LuaState state, string name)
    {
        if (!state.CheckOpen("OpenLoaded " + name)) return false;
        var entry = Entry(name);
        if (entry == IntPtr.Zero)
        {
            Vorn.Engine.Debug.LogError("native Lua module " + name + " not found; install the package " + PackageFor(name));
            return false;
        }
        var L = state.L;
        int top = lua_gettop(L);
        try
        {
            lua_pushcclosure(L, entry, 0);
            lua_pushstring(L, name);
            state.PCall(1, 1, top);
            StoreLoaded(L, name, -1);
            state.ProtectMetatables();
            return true;
        }
        catch (LuaException e)
        {
            Vorn.Engine.Debug.LogError("native Lua module " + name + " failed to open: " + e.Message);
            return false;
        }
        finally { lua_settop(L, top); }
    }

    private static void StoreLoaded(IntPtr L, string name, int idx)
    {
        int abs = lua_gettop(L) + idx + 1;
        lua_rawgetfield(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_pushvalue(L, abs);
        lua_rawsetfield(L, -2, name);
        lua_pop(L, 1);
    }

    /// <summary>
    /// The whole set in the host's order: pb, struct, lpeg, bit, socket.core as libraries; with
    /// <paramref name="socket"/> the preloads "socket.core" and "mime.core"; cjson and cjson.safe
    /// in the loaded-modules table.
    /// </summary>
    public static void OpenAll(LuaState state, bool socket = true)
    {
        OpenLib(state, "pb");
        OpenLib(state, "struct");
        OpenLib(state, "lpeg");
        OpenLib(state, "bit");
        OpenLib(state, "socket.core");
        if (socket)
        {
            Preload(state, "socket.core");
            Preload(state, "mime.core");
        }
        OpenLoaded(state, "cjson");
        OpenLoaded(state, "cjson.safe");
    }
}
