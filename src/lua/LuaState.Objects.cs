/*
 * Gives host objects an identity in Lua and converts untyped values both ways. PushUserdata files
 * an object in a slot and hands Lua the slot number, ToUserdataObject follows the number back, and
 * GcObject frees the slot when Lua collects the userdata. PushObject and ToObject pick the form of
 * a value and use this path for objects without a simpler one. InitObjects must run before the
 * first userdata push, since it makes the cache and the fallback metatable.
 */
using System.Runtime.CompilerServices;
using Vorn.Engine;
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    // Host objects cross as 4-byte userdata holding an index into _objects; the registry keeps a
    // weak-valued cache index -> userdata so that one object always gives the same userdata.
    private object?[] _objects = new object?[64];
    private readonly Stack<int> _freeIds = new();
    /// <summary>
    /// Starts at 1 because 0 marks a released userdata; slot 0 stays empty.
    /// </summary>
    private int _nextId = 1;
    /// <summary>
    /// Compares by reference, so two objects that are Equals still get separate userdata.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _cacheRef;
    private int _objectMetaRef;
    private readonly Dictionary<Type, int> _metaByType = new();
    /// <summary>
    /// Remembers the answers of ResolveMeta until another type is registered.
    /// </summary>
    private readonly Dictionary<Type, int> _metaResolved = new();
    /// <summary>
    /// Addresses of the metatables made here. They prove that a userdata's memory holds one of our
    /// slot numbers.
    /// </summary>
    private readonly HashSet<IntPtr> _ourMetas = new();
    private readonly Dictionary<IntPtr, ILuaValueCodec> _valueMetas = new();
    private readonly Dictionary<Type, int> _valueMetaRefs = new();

    /// <summary>Number of host objects the scripts currently hold.</summary>
    public int ObjectCount => _ids.Count;

    private void InitObjects()
    {
        lua_newtable(_l);
        // This second table becomes the metatable of the first; mode "v" stops the cache from
        // keeping userdata alive.
        lua_newtable(_l);
        lua_pushstring(_l, "v");
        lua_rawsetfield(_l, -2, "__mode");
        lua_setmetatable(_l, -2);
        _cacheRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        _objectMetaRef = NewInstanceMeta("System.Object");
    }

    /// <summary>
    /// Lets go of the strong references in the slots and in _ids, so that the .NET collector can
    /// take the objects.
    /// </summary>
    private void CloseObjects()
    {
        _ids.Clear();
        Array.Clear(_objects);
        _metaByType.Clear();
        _metaResolved.Clear();
        _ourMetas.Clear();
        _valueMetas.Clear();
    }

    /// <summary>Makes an instance metatable with the collection and text metamethods; returns its registry ref.</summary>
    internal int NewInstanceMeta(string name)
    {
        lua_newtable(_l);
        PushRawFunction(_l, &GcObject);
        lua_rawsetfield(_l, -2, "__gc");
        PushRawFunction(_l, &ToStringObject);
        lua_rawsetfield(_l, -2, "__tostring");
        lua_pushstring(_l, name);
        lua_rawsetfield(_l, -2, "__name");
        // Protected: no script reads it, replaces a metamethod (a finalizer that fails would end
        // the host) or calls __gc by hand.
        lua_pushboolean(_l, 0);
        lua_rawsetfield(_l, -2, "__metatable");
        // The address is noted while the table is still on the stack, as luaL_ref pops it. The
        // registry reference keeps the table alive, so the address cannot be reused by another
        // one.
        _ourMetas.Add(lua_topointer(_l, -1));
        return luaL_ref(_l, LUA_REGISTRYINDEX);
    }

    internal void SetTypeMeta(Type t, int metaRef)
    {
        _metaByType[t] = metaRef;
        // Derived types may already have resolved to a more distant base, so the remembered
        // answers are dropped.
        _metaResolved.Clear();
    }

    internal void SetValueMeta(ILuaValueCodec codec, int metaRef)
    {
        lua_rawgeti(_l, LUA_REGISTRYINDEX, metaRef);
        _valueMetas[lua_topointer(_l, -1)] = codec;
        lua_pop(_l, 1);
        _valueMetaRefs[codec.Type] = metaRef;
    }

    /// <summary>
    /// 0 means that there is none; luaL_ref gives positive numbers for tables.
    /// </summary>
    internal int ValueMetaRef(Type t) => _valueMetaRefs.TryGetValue(t, out var r) ? r : 0;

    /// <summary>
    /// Picks the metatable of the type itself, then of its nearest registered base, then of an
    /// interface, and at last the System.Object fallback.
    /// </summary>
    private int ResolveMeta(Type t)
    {
        if (_metaResolved.TryGetValue(t, out int r)) return r;
        r = _objectMetaRef;
        for (var b = t; b != null; b = b.BaseType)
            if (_metaByType.TryGetValue(b, out int m)) { r = m; goto done; }
        // Reached when no class in the chain is registered; the first registered interface in
        // reflection order wins.
        foreach (var i in t.GetInterfaces())
            if (_metaByType.TryGetValue(i, out int m)) { r = m; break; }
        done:
        _metaResolved[t] = r;
        return r;
    }

    /// <summary>Pushes a host object as its userdata (the same userdata for the same object).</summary>
    internal void PushUserdata(IntPtr L, object o)
    {
        if (o is EngineObject eo && EngineObject.IsNull(eo)) { lua_pushnil(L); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        if (_ids.TryGetValue(o, out int id))
        {
            lua_rawgeti(L, -1, id);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // The weak entry can vanish before __gc has freed the old slot. The object then gets a
            // second slot, and _ids moves to the new one.
            lua_pop(L, 1);
        }
        var ud = lua_newuserdata(L, 4);
        int nid = AllocId(o);
        *(int*)ud = nid;
        _ids[o] = nid;
        // The metatable goes on after the number is stored, since it makes __gc possible and __gc
        // reads that number.
        lua_rawgeti(L, LUA_REGISTRYINDEX, ResolveMeta(o.GetType()));
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        // The stack holds cache, userdata and copy, so the cache is at -3. Removing it afterwards
        // leaves the userdata on top.
        lua_rawseti(L, -3, nid);
        lua_remove(L, -2);
    }

    private int AllocId(object o)
    {
        int id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        // New ids grow by one, so a single doubling is enough: id 64 turns 64 slots into 128.
        if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[id] = o;
        return id;
    }

    private void FreeId(int id)
    {
        // The unsigned comparison rejects negative and too large ids in one test.
        if ((uint)id >= (uint)_objects.Length) return;
        var o = _objects[id];
        if (o == null) return;
        _objects[id] = null;
        // The mapping goes only if it still names this slot. If an object moved from slot 3 to 4
        // before 3 was collected, freeing 3 must leave its entry for 4 in place.
        if (_ids.TryGetValue(o, out int cur) && cur == id) _ids.Remove(o);
        _freeIds.Push(id);
    }

    /// <summary>The host object of our userdata at <paramref name="idx"/>, or null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToUserdataObject(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return null;
        var mp = lua_topointer(L, -1);
        lua_pop(L, 1);
        // Checked before the memory is read, because userdata from other libraries does not hold a
        // slot number.
        if (!_ourMetas.Contains(mp)) return null;
        int id = *(int*)lua_touserdata(L, idx);
        return (uint)id < (uint)_objects.Length ? _objects[id] : null;
    }

    /// <summary>The value codec of a table at <paramref name="idx"/> whose metatable is a value class, or null.</summary>
    internal ILuaValueCodec? ValueCodecOf(IntPtr L, int idx)
    {
        // The count test spares the native call while no value class is registered.
        if (_valueMetas.Count == 0 || lua_getmetatable(L, idx) == 0) return null;
        var mp = lua_topointer(L, -1);
        lua_pop(L, 1);
        return _valueMetas.TryGetValue(mp, out var c) ? c : null;
    }

    // Freeing is tied to the userdata and happens once: the slot is cleared, so a userdata that
    // was freed stands for nothing (using it is an error) and freeing it again does nothing.
    private static int GcObject(LuaState s, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA || !s.IsOurUserdata(L, 1)) return 0;
        var p = (int*)lua_touserdata(L, 1);
        // The number is taken out before 0 is written; CheckSelf later recognises a released
        // object by that 0.
        int id = *p;
        *p = 0;
        if (id > 0) s.FreeId(id);
        return 0;
    }

    /// <summary>
    /// Unlike ToUserdataObject this does not look at the slot, so it is also true for a released
    /// userdata.
    /// </summary>
    private bool IsOurUserdata(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        var mp = lua_topointer(L, -1);
        lua_pop(L, 1);
        return _ourMetas.Contains(mp);
    }

    /// <summary>
    /// Serves value tables through their codec as well as userdata. What resolves to no live object
    /// prints as "null".
    /// </summary>
    private static int ToStringObject(LuaState s, IntPtr L)
    {
        object? o;
        if (lua_type(L, 1) == LUA_TTABLE)
        {
            var codec = s.ValueCodecOf(L, 1);
            o = codec?.ToBoxed(s, L, 1);
        }
        else o = s.ToUserdataObject(L, 1);
        string text;
        if (o == null) text = "null";
        else if (o is EngineObject eo && EngineObject.IsNull(eo)) text = "null";
        else text = o is Type t ? t.FullName ?? t.Name : o.ToString() ?? o.GetType().Name;
        lua_pushstring(L, text);
        return 1;
    }

    /// <summary>Pushes any host value with its natural script form.</summary>
    public void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string str: lua_pushstring(L, str); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case uint ui: lua_pushnumber(L, ui); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case char ch: lua_pushnumber(L, ch); return;
            case decimal de: lua_pushnumber(L, (double)de); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case LuaByteBuffer bb: lua_pushbytes(L, bb.buffer); return;
            case LuaRef r:
                // A registry reference has meaning only in its own state, so handles of another
                // state, and dead ones, become nil.
                if (!ReferenceEquals(r.State, this) || !r.IsAlive) { lua_pushnil(L); return; }
                r.PushRaw(L);
                return;
            // A boxed enum does not match the integer cases above, so it needs its own.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
        }
        var t = o.GetType();
        // A struct with a codec crosses as a table. Without one it is boxed, and as identity goes
        // by reference, each new box gets its own userdata.
        if (t.IsValueType && LuaValueCodecs.TryGet(t, out var codec)) { codec.PushBoxed(this, L, o); return; }
        PushUserdata(L, o);
    }

    /// <summary>Reads any script value as its natural host form.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            // Every number comes back as double, so an int 5 that was pushed returns as 5.0.
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return lua_tostringvalue(L, idx);
            case LUA_TTABLE:
                var codec = ValueCodecOf(L, idx);
                if (codec != null) return codec.ToBoxed(this, L, idx);
                return new LuaTable(this, L, idx, pop: false);
            case LUA_TFUNCTION: return new LuaFunction(this, L, idx, pop: false);
            case LUA_TUSERDATA:
                var o = ToUserdataObject(L, idx);
                if (o is EngineObject eo && EngineObject.IsNull(eo)) return null;
                return o;
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>The self object of an instance call: throws a clear error when it is not a live <typeparamref name="T"/>.</summary>
    public T CheckSelf<T>(IntPtr L, string member) where T : class
    {
        if (lua_type(L, 1) == LUA_TUSERDATA)
        {
            var o = ToUserdataObject(L, 1);
            if (o is T t)
            {
                // The managed object can still be a T after the engine has destroyed it, so this
                // is tested apart from the type.
                if (o is EngineObject eo && EngineObject.IsNull(eo))
                    throw new LuaArgumentException(member + ": the object has been destroyed");
                return t;
            }
        }
        // Reached when no matching object was found. The 0 left by GcObject tells a released
        // object from a self of the wrong type, such as one from a call written with "." instead
        // of ":".
        if (lua_type(L, 1) == LUA_TUSERDATA && IsOurUserdata(L, 1) && *(int*)lua_touserdata(L, 1) == 0)
            throw new LuaArgumentException(member + ": the object was released and can no longer be used");
        throw new LuaArgumentException(member + ": expected self of type " + typeof(T).Name + " (call it with ':'), got " + LuaMarshal.TypeNameAt(this, L, 1));
    }
}
