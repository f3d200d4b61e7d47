using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

/// <summary>
/// The codec of one value type: its fields are written into a table and read back by name.
/// Generated bindings create one per script-facing struct.
/// </summary>
public sealed class LuaValueCodec<T> : ILuaValueCodec where T : struct
{
    /// <summary>The registered codec, or null.</summary>
    public static LuaValueCodec<T>? Instance;

    private readonly Action<LuaState, IntPtr, int, T> _fill;
    private readonly Func<LuaState, IntPtr, int, T> _read;
    private readonly int _fieldCount;

    public LuaValueCodec(int fieldCount, Action<LuaState, IntPtr, int, T> fill, Func<LuaState, IntPtr, int, T> read)
    {
        _fieldCount = fieldCount;
        _fill = fill;
        _read = read;
    }

    public Type Type => typeof(T);

    public void Push(LuaState s, IntPtr L, T value)
    {
        lua_createtable(L, 0, _fieldCount);
        int idx = lua_gettop(L);
        _fill(s, L, idx, value);
        int meta = s.ValueMetaRef(typeof(T));
        if (meta != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
            lua_setmetatable(L, idx);
        }
    }

    /// <summary>Writes the fields into the existing table at <paramref name="idx"/> (after a mutating call).</summary>
    public void Fill(LuaState s, IntPtr L, int idx, T value) => _fill(s, L, idx, value);

    public T Read(LuaState s, IntPtr L, int idx) => _read(s, L, idx);

    public void PushBoxed(LuaState s, IntPtr L, object value) => Push(s, L, (T)value);

    public object ToBoxed(LuaState s, IntPtr L, int idx) => Read(s, L, idx);
}
