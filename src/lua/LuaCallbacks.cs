using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

/// <summary>
/// The one native entry point of every host function that scripts call. Each C closure carries
/// the index of its entry (state + managed function) as its upvalue. No managed exception leaves
/// <see cref="Dispatch"/>: failures become the return convention (error marker, message) that the
/// Lua-side wrapper turns into a script error.
/// </summary>
public static unsafe class LuaCallbacks
{
    private struct Entry
    {
        public LuaState? State;
        public delegate*<LuaState, IntPtr, int> Fn;
    }

    private static Entry[] _entries = new Entry[256];
    private static int _count;
    private static readonly Stack<int> _freeSlots = new();
    private static readonly object _gate = new();

    /// <summary>The light userdata that marks a failed host call.</summary>
    public static readonly IntPtr ErrorMarker = (IntPtr)0x7E57_0BAD;

    internal static IntPtr DispatchPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    internal static int Register(LuaState state, delegate*<LuaState, IntPtr, int> fn)
    {
        lock (_gate)
        {
            if (_freeSlots.Count > 0)
            {
                int slot = _freeSlots.Pop();
                _entries[slot] = new Entry { State = state, Fn = fn };
                return slot;
            }
            if (_count == _entries.Length)
            {
                var bigger = new Entry[_entries.Length * 2];
                Array.Copy(_entries, bigger, _count);
                _entries = bigger;
            }
            _entries[_count] = new Entry { State = state, Fn = fn };
            return _count++;
        }
    }

    /// <summary>Forgets every entry of a closed state so it can be collected.</summary>
    internal static void Forget(LuaState state)
    {
        lock (_gate)
        {
            var e = _entries;
            for (int i = 0; i < _count; i++)
                if (ReferenceEquals(e[i].State, state))
                {
                    e[i].State = null;
                    e[i].Fn = &ClosedFn;
                    _freeSlots.Push(i);
                }
        }
    }

    private static int ClosedFn(LuaState s, IntPtr L) => 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        try
        {
            int id = (int)lua_tonumber(L, LUA_GLOBALSINDEX - 1);
            var entries = _entries;
            if ((uint)id >= (uint)entries.Length) return 0;
            ref Entry e = ref entries[id];
            var s = e.State;
            if (s == null || s.IsClosed) return 0;
            return e.Fn(s, L);
        }
        catch (Exception ex)
        {
            if (FromScript(ex) is { } script) return Pass(L, script.Message);
            return Fail(L, Describe(ex));
        }
    }

    private static LuaException? FromScript(Exception ex) => ex switch
    {
        LuaException { FromScript: true } le => le,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => FromScript(inner),
        _ => null,
    };

    /// <summary>The failure convention for a script error coming back out: raised again as it is.</summary>
    private static int Pass(IntPtr L, string message)
    {
        try
        {
            lua_pushlightuserdata(L, ErrorMarker);
            lua_pushstring(L, message);
            lua_pushboolean(L, 1);
            return 3;
        }
        catch
        {
            return 0;
        }
    }

    internal static string Describe(Exception ex) => ex switch
    {
        LuaException le => le.Message,
        LuaArgumentException ae => ae.Message,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => Describe(inner),
        _ => ex.GetType().Name + ": " + ex.Message,
    };

    /// <summary>Pushes the failure convention; the wrapper raises <paramref name="message"/>.</summary>
    public static int Fail(IntPtr L, string message)
    {
        try
        {
            lua_pushlightuserdata(L, ErrorMarker);
            lua_pushstring(L, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int Panic(IntPtr L)
    {
        try
        {
            string? msg = lua_tostringvalue(L, -1);
            Vorn.Engine.Debug.LogError("Lua panic (unprotected error): " + msg);
        }
        catch { }
        return 0;
    }
}
