/*
 * Lets a script coroutine sleep on the host. The wait and frames functions record the thread in
 * its state's Waiting map and start an engine routine on the registered owner; when that routine
 * ends, Resume takes the entry out and calls the state's resume function with the thread. The map
 * holds one entry per thread, so a new wait replaces the previous one and stop cancels it.
 * Register must have named an owner before a script can wait, because CheckHost throws otherwise.
 */
using System.Collections;
using Vorn.Engine;
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

/// <summary>
/// Host side of the script routines: each wait is a frame-stepped routine of the registered
/// host behaviour that resumes the script coroutine when it is over; routines end with that
/// behaviour, and a stopped coroutine is never resumed.
/// </summary>
public static unsafe class LuaCoroutine
{
    private sealed class Hosting
    {
        public Behaviour? Owner;
        /// <summary>
        /// The key is the thread's address, which stays unique while it waits because threadRef
        /// holds the thread in the Lua registry. Whoever removes an entry must also release its
        /// threadRef.
        /// </summary>
        public readonly Dictionary<IntPtr, (int threadRef, Coroutine? routine)> Waiting = new();
    }

    /// <summary>
    /// Keys are held weakly, so an entry here does not by itself keep a state alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaState, Hosting> _hosts = new();

    /// <summary>Routine functions table for the prelude (wait, frames, stop).</summary>
    internal static void PushTable(LuaState s, IntPtr L)
    {
        lua_createtable(L, 0, 3);
        s.PushFunction(L, &Wait);
        lua_rawsetfield(L, -2, "wait");
        s.PushFunction(L, &Frames);
        lua_rawsetfield(L, -2, "frames");
        s.PushFunction(L, &Stop);
        lua_rawsetfield(L, -2, "stop");
    }

    /// <summary>Script routines of <paramref name="state"/> run on <paramref name="owner"/> from now on.</summary>
    public static void Register(LuaState state, Behaviour owner)
    {
        _hosts.GetValue(state, _ => new Hosting()).Owner = owner;
    }

    /// <summary>Number of coroutines waiting on host routines.</summary>
    public static int WaitingCount(LuaState state) => _hosts.TryGetValue(state, out var h) ? h.Waiting.Count : 0;

    private static Hosting CheckHost(LuaState s)
    {
        if (!_hosts.TryGetValue(s, out var h) || h.Owner == null)
            throw new LuaArgumentException("script routines have no host component (LuaCoroutine.Register)");
        return h;
    }

    private static int Wait(LuaState s, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TTHREAD) throw new LuaArgumentException("coroutine.wait: coroutine expected");
        // Only a real number counts: a missing value or the string "2" gives 0, which still yields
        // once before resuming.
        double seconds = lua_type(L, 2) == LUA_TNUMBER ? lua_tonumber(L, 2) : 0;
        Schedule(s, L, CheckHost(s), key => WaitSeconds(s, key, (float)seconds));
        return 0;
    }

    private static int Frames(LuaState s, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TTHREAD) throw new LuaArgumentException("coroutine.waitforframes: coroutine expected");
        // Truncated, then raised to at least 1: 2.9 gives 2, while 0, -5 or no number gives 1.
        int frames = lua_type(L, 2) == LUA_TNUMBER ? Math.Max(1, (int)lua_tonumber(L, 2)) : 1;
        Schedule(s, L, CheckHost(s), key => WaitFrames(s, key, frames));
        return 0;
    }

    private static int Stop(LuaState s, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TTHREAD || !_hosts.TryGetValue(s, out var h)) return 0;
        var key = lua_topointer(L, 1);
        if (h.Waiting.Remove(key, out var entry))
        {
            if (entry.routine != null && h.Owner != null) h.Owner.StopCoroutine(entry.routine);
            s.Unref(entry.threadRef);
        }
        return 0;
    }

    private static void Schedule(LuaState s, IntPtr L, Hosting h, Func<IntPtr, IEnumerator> make)
    {
        var key = lua_topointer(L, 1);
        if (h.Waiting.Remove(key, out var old))
        {
            if (old.routine != null && h.Owner != null) h.Owner.StopCoroutine(old.routine);
            s.Unref(old.threadRef);
        }
        lua_pushvalue(L, 1);
        int threadRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // Recorded before the routine starts, so the entry already exists while StartCoroutine
        // runs; the routine is filled in afterwards.
        h.Waiting[key] = (threadRef, null);
        var owner = h.Owner!;
        // Without an owner the new entry and its reference are undone before throwing, or the
        // registry would hold the thread with nothing left to resume it.
        if (owner == null)
        {
            h.Waiting.Remove(key);
            s.Unref(threadRef);
            throw new LuaArgumentException("the script routines' host component is destroyed");
        }
        var routine = owner.StartCoroutine(make(key));
        if (h.Waiting.ContainsKey(key)) h.Waiting[key] = (threadRef, routine);
    }

    private static IEnumerator WaitSeconds(LuaState s, IntPtr key, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Resume(s, key);
    }

    private static IEnumerator WaitFrames(LuaState s, IntPtr key, int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
        Resume(s, key);
    }

    private static void Resume(LuaState s, IntPtr key)
    {
        if (s.IsClosed || !_hosts.TryGetValue(s, out var h)) return;
        // Removing the entry before the call lets the resumed script wait again under the same
        // key.
        if (!h.Waiting.Remove(key, out var entry)) return;
        var L = s.L;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.ResumeRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, entry.threadRef);
            // The thread is on the stack by now, so it stays reachable after its registry
            // reference is released.
            s.Unref(entry.threadRef);
            s.PCall(1, 0, top);
        }
        catch (LuaException e)
        {
            Vorn.Engine.Debug.LogError("coroutine error: " + e.Message);
        }
        finally
        {
            if (!s.IsClosed) lua_settop(L, top);
        }
    }
}
