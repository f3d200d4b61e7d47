using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

/// <summary>A handle on a script table: get and set by key (metamethods honoured), length, array copy.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, IntPtr L, int idx, bool pop) : base(state, L, idx, pop) { }

    /// <summary>A second, independent handle on the same table (for holders that each release their own); none when this one is dead.</summary>
    public LuaTable? Duplicate()
    {
        var s = State;
        if (!Push(s.L, "duplicate")) return null;
        return new LuaTable(s, s.L, -1, true);
    }

    /// <summary>t[key], or null when missing or when the handle is dead.</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    public T? Get<T>(object key)
    {
        var s = State;
        if (!Push(s.L, "get")) return default;
        var L = s.L;
        int top = lua_gettop(L) - 1;
        s.PushObject(L, key);
        try
        {
            s.GetWithMeta(top + 1, top);
            return LuaMarshal.To<T>(s, L, -1);
        }
        catch (LuaException e)
        {
            Vorn.Engine.Debug.LogError("LuaTable get " + key + ": " + e.Message);
            return default;
        }
        finally { lua_settop(L, top); }
    }

    public void Set(object key, object? value)
    {
        var s = State;
        if (!Push(s.L, "set")) return;
        var L = s.L;
        int top = lua_gettop(L) - 1;
        s.PushObject(L, key);
        s.PushObject(L, value);
        try { s.SetWithMeta(top + 1, top); }
        catch (LuaException e) { Vorn.Engine.Debug.LogError("LuaTable set " + key + ": " + e.Message); }
        finally { lua_settop(L, top); }
    }

    /// <summary>Raw get (no metamethods).</summary>
    public object? RawGet(object key)
    {
        var s = State;
        if (!Push(s.L, "get")) return null;
        var L = s.L;
        int top = lua_gettop(L) - 1;
        s.PushObject(L, key);
        lua_rawget(L, top + 1);
        var r = s.ToObject(L, -1);
        lua_settop(L, top);
        return r;
    }

    public LuaFunction? GetLuaFunction(string key) => Get<LuaFunction>(key);

    public LuaTable? GetLuaTable(string key) => Get<LuaTable>(key);

    /// <summary>The length operator (border of the array part).</summary>
    public int Length
    {
        get
        {
            var s = State;
            if (!Push(s.L, "length")) return 0;
            int n = (int)lua_objlen(s.L, -1);
            lua_pop(s.L, 1);
            return n;
        }
    }

    /// <summary>The array part 1..n as host values.</summary>
    public object?[] ToArray()
    {
        var s = State;
        if (!Push(s.L, "ToArray")) return Array.Empty<object?>();
        var L = s.L;
        int top = lua_gettop(L);
        var r = LuaMarshal.TableToArray<object>(s, L, top);
        lua_settop(L, top - 1);
        return r;
    }

    /// <summary>Calls the function stored under <paramref name="name"/> with the given arguments (no self added).</summary>
    public object? Invoke(string name, params object?[]? args)
    {
        using var f = GetLuaFunction(name);
        return f == null ? null : f.Invoke(args);
    }

    /// <summary>Every key/value pair (raw traversal).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        var s = State;
        if (!Push(s.L, "pairs")) return list;
        var L = s.L;
        int t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            var v = s.ToObject(L, -1);
            var k = s.ToObject(L, -2);
            if (k != null) list.Add(new(k, v));
            lua_pop(L, 1);
        }
        lua_settop(L, t - 1);
        return list;
    }
}
