/*
 * Routes script loading through LuaFileLoader. InstallLoader replaces loadfile, dofile and the
 * second package.loaders entry, so the package library must already be open. All three reach
 * HostLoadFile, which reports failure as nil and a message; dofile raises it, while the searcher
 * returns it as text for require to collect.
 */
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    private void InstallLoader()
    {
        // loadfile(name) -> chunk | nil, message ; dofile(name) ; package.loaders[2] = searcher
        PushRawFunction(_l, &HostLoadFile);
        // One copy becomes the global; the other stays as the chunk's argument.
        lua_pushvalue(_l, -1);
        lua_rawsetfield(_l, LUA_GLOBALSINDEX, "loadfile");
        var code = """
            local loadfile = ...
            local error = error
            dofile = function(name)
              local f, e = loadfile(name)
              if not f then error(e, 2) end
              return f()
            end
            package.loaders[2] = function(name)
              local f, e = loadfile(name)
              if f then return f end
              return "\n\t" .. e
            end
            """u8;
        if (LoadChunk(_l, code, "=[vorn loader]") != 0) throw new LuaException(PopString(_l));
        // lua_pcall expects the function below its argument, so the chunk moves under it.
        lua_insert(_l, -2);
        if (lua_pcall(_l, 1, 0, 0) != 0) throw new LuaException(PopString(_l));
    }

    private static int HostLoadFile(LuaState s, IntPtr L)
    {
        try
        {
            var name = lua_tostringvalue(L, 1);
            if (name == null)
            {
                lua_pushnil(L);
                lua_pushstring(L, "loadfile: a file name is required");
                return 2;
            }
            var norm = LuaFileLoader.NormalizeFileName(name);
            var bytes = LuaFileLoader.Current.ReadFile(norm);
            if (bytes == null)
            {
                lua_pushnil(L);
                lua_pushstring(L, "cannot open " + norm + ": not found in the search paths or bundles");
                return 2;
            }
            // The "@" marks the chunk name as a file name in Lua's messages.
            if (LoadChunk(L, bytes, "@" + norm) != 0)
            {
                lua_pushnil(L);
                // Moves nil below the message that LoadChunk left.
                lua_insert(L, -2);
                return 2;
            }
            return 1;
        }
        catch (Exception e)
        {
            lua_pushnil(L);
            lua_pushstring(L, "loadfile: " + e.Message);
            return 2;
        }
    }
}
