using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

/// <summary>
/// A handle on a script value held in the registry. Equal when both handles name the same Lua
/// value (raw identity). A handle whose state is closed, or that was disposed, logs and does nothing.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;
    private readonly int _originalRef;
    private readonly IntPtr _pointer;
    private bool _warned;

    internal LuaRef(LuaState state, IntPtr L, int idx, bool pop)
    {
        State = state;
        _pointer = lua_topointer(L, idx);
        lua_pushvalue(L, idx);
        _ref = luaL_ref(L, LUA_REGISTRYINDEX);
        _originalRef = _ref;
        if (pop) lua_remove(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx : idx);
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>The registry reference (0 once disposed).</summary>
    public int Reference => _ref;

    /// <summary>True until disposed or until the state closes.</summary>
    public bool IsAlive => _ref > 0 && !State.IsClosed;

    /// <summary>
    /// Pushes the value; returns false when the handle is dead, with a warning naming the handle the
    /// first time (a surviving holder may keep calling it after a restart).
    /// </summary>
    internal bool Push(IntPtr L, string what)
    {
        if (_ref > 0 && !State.IsClosed)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            return true;
        }
        if (!_warned)
        {
            _warned = true;
            Vorn.Engine.Debug.LogWarning(Name + (_ref <= 0 ? " is disposed" : " belongs to a closed Lua state") + "; " + what + " ignored (and any later use, silently)");
        }
        return false;
    }

    /// <summary>The handle's name in log lines: its kind and registry reference.</summary>
    public string Name => GetType().Name + " #" + _originalRef;

    internal void PushRaw(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0 && !State.IsClosed) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        int r = _ref;
        if (r > 0 && !State.IsClosed) State.QueueUnref(r);
    }

    public override bool Equals(object? obj)
        => obj is LuaRef o && ReferenceEquals(o.State, State) && o._pointer == _pointer && o.GetType() == GetType();

    public override int GetHashCode() => _pointer.GetHashCode();

    public static bool operator ==(LuaRef? a, LuaRef? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(LuaRef? a, LuaRef? b) => !(a == b);
}
