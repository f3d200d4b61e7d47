/*
 * Calls a script function from the host through the Lua stack. Every call starts in Begin, which
 * pushes the function and returns the stack height below it, or -1 for a dead handle; the caller
 * then pushes its arguments, runs PCall and brings the stack back to that height. The params
 * versions push through PushObject and accept any number of arguments, while the generic ones push
 * each argument by its static type with LuaMarshal and rely on the room Begin reserved. A dead
 * handle yields an empty array, null or the default value instead of an exception.
 */
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

/// <summary>
/// A handle on a script function. Calls take 0 to 10 arguments and return nothing
/// (<c>Call</c>), the first result (<c>Invoke</c>) or all results (<c>CallAll</c>). A script
/// error becomes a <see cref="LuaException"/> carrying the Lua traceback.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    /// <summary>
    /// The function is read from stack slot idx of L; with pop set, the handle takes over the
    /// pushed value, which is how Duplicate leaves the stack as it found it.
    /// </summary>
    internal LuaFunction(LuaState state, IntPtr L, int idx, bool pop) : base(state, L, idx, pop) { }

    /// <summary>A second, independent handle on the same function (for holders that each release their own); none when this one is dead.</summary>
    public LuaFunction? Duplicate()
    {
        var s = State;
        // Push puts the function on top of the stack, and the new handle below takes it from index
        // -1 and pops it, so both handles can be released separately.
        if (!Push(s.L, "duplicate")) return null;
        return new LuaFunction(s, s.L, -1, true);
    }

    /// <summary>
    /// Common start of all calls. On success the function is the top value and the result is the
    /// height beneath it, which is 0 or more, so -1 can only mean a dead handle with nothing
    /// pushed. The caller owns the pushed function from then on and must get the stack back to the
    /// returned height.
    /// </summary>
    private int Begin(string what)
    {
        var s = State;
        if (!Push(s.L, what)) return -1;
        // Runs after the push, so the function is already held by the stack while queued
        // references are released.
        s.DrainUnrefs();
        // Asks for 14 free slots above the function. The largest generic overload pushes 10
        // arguments, which leaves 4 spare, so those overloads make no check of their own; one with
        // more arguments needs this number looked at again.
        if (lua_checkstack(s.L, 14) == 0)
        {
            lua_pop(s.L, 1);
            throw new LuaException("Lua stack overflow: no room to " + what);
        }
        // With 3 values on the stack beforehand, the function sits in slot 4 and top is 3.
        int top = lua_gettop(s.L) - 1;
        return top;
    }

    /// <summary>Calls with any arguments and returns every result.</summary>
    public object?[] CallAll(params object?[]? args)
    {
        int top = Begin("call");
        if (top < 0) return Array.Empty<object?>();
        var s = State; var L = s.L;
        // A null array counts as no arguments, so args is not touched in the loop below.
        int n = args?.Length ?? 0;
        // The argument count is open here, so the fixed reserve from Begin may not be enough. On
        // failure the function is dropped before throwing.
        if (lua_checkstack(L, n + 2) == 0)
        {
            lua_settop(L, top);
            throw new LuaException("Lua stack overflow: no room for " + n + " arguments");
        }
        for (int i = 0; i < n; i++) s.PushObject(L, args![i]);
        // LUA_MULTRET keeps every result, so their number is known only from the height above top,
        // which PopResults is given.
        s.PCall(n, LUA_MULTRET, top);
        return s.PopResults(top);
    }

    /// <summary>Calls with any arguments and returns the first result (or null).</summary>
    public object? Invoke(params object?[]? args)
    {
        // Calls written without type arguments, such as Invoke(1, "a"), land here, since R of the
        // generic overloads cannot be inferred from arguments. An object array is passed on as the
        // argument list itself, which LuaDelegateTarget relies on.
        int top = Begin("call");
        if (top < 0) return null;
        var s = State; var L = s.L;
        int n = args?.Length ?? 0;
        if (lua_checkstack(L, n + 2) == 0)
        {
            lua_settop(L, top);
            throw new LuaException("Lua stack overflow: no room for " + n + " arguments");
        }
        for (int i = 0; i < n; i++) s.PushObject(L, args![i]);
        // Asking for exactly one result makes Lua drop extra ones and supply nil when the function
        // returns none, so index -1 is valid below.
        s.PCall(n, 1, top);
        // Must be converted before lua_settop, which removes the value from the stack.
        var r = s.ToObject(L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call()
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        s.PCall(0, 0, top);
        // Restores the height from before Begin, so repeated calls do not grow the stack.
        lua_settop(L, top);
    }

    public R? Invoke<R>()
    {
        int top = Begin("call");
        // For a dead handle a value type gives its zero value, so Invoke<int> returns 0, which
        // looks the same as a script result of 0.
        if (top < 0) return default;
        var s = State; var L = s.L;
        s.PCall(0, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call<T1>(T1 a1)
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        // Pushed by its static type T1, without the object array that the params versions need.
        LuaMarshal.Push(s, L, a1);
        s.PCall(1, 0, top);
        lua_settop(L, top);
    }

    /// <summary>
    /// All type arguments have to be written out, with the result type last: Invoke&lt;int,
    /// string&gt;(5) passes an int and reads a string.
    /// </summary>
    public R? Invoke<T1, R>(T1 a1)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        s.PCall(1, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        // The count must equal the number of pushes above, because Lua finds the function by
        // counting down that many slots from the top.
        s.PCall(2, 0, top);
        lua_settop(L, top);
    }

    public R? Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        // With top 3, the function is in slot 4 and the arguments in 5 and 6; the call replaces
        // all three with one result in slot 4, and lua_settop(3) then removes it.
        s.PCall(2, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        // top is local to each call, so a script that calls back into the host and starts another
        // function call unwinds in nested order.
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        s.PCall(3, 0, top);
        lua_settop(L, top);
    }

    public R? Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        s.PCall(3, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        s.PCall(4, 0, top);
        lua_settop(L, top);
    }

    public R? Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        // Pushed from first to last, since the script receives its parameters in stack order.
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        s.PCall(4, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        s.PCall(5, 0, top);
        lua_settop(L, top);
    }

    public R? Invoke<T1, T2, T3, T4, T5, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        s.PCall(5, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        s.PCall(6, 0, top);
        lua_settop(L, top);
    }

    public R? Invoke<T1, T2, T3, T4, T5, T6, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        s.PCall(6, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        LuaMarshal.Push(s, L, a7);
        s.PCall(7, 0, top);
        lua_settop(L, top);
    }

    public R? Invoke<T1, T2, T3, T4, T5, T6, T7, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        LuaMarshal.Push(s, L, a7);
        s.PCall(7, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        LuaMarshal.Push(s, L, a7);
        LuaMarshal.Push(s, L, a8);
        s.PCall(8, 0, top);
        lua_settop(L, top);
    }

    public R? Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        LuaMarshal.Push(s, L, a7);
        LuaMarshal.Push(s, L, a8);
        s.PCall(8, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        LuaMarshal.Push(s, L, a7);
        LuaMarshal.Push(s, L, a8);
        LuaMarshal.Push(s, L, a9);
        s.PCall(9, 0, top);
        lua_settop(L, top);
    }

    public R? Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        LuaMarshal.Push(s, L, a7);
        LuaMarshal.Push(s, L, a8);
        LuaMarshal.Push(s, L, a9);
        s.PCall(9, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    /// <summary>
    /// The widest overload without a result; longer argument lists go through CallAll or the params
    /// Invoke, which check the stack for their own count.
    /// </summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        int top = Begin("call");
        if (top < 0) return;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        LuaMarshal.Push(s, L, a7);
        LuaMarshal.Push(s, L, a8);
        LuaMarshal.Push(s, L, a9);
        LuaMarshal.Push(s, L, a10);
        s.PCall(10, 0, top);
        lua_settop(L, top);
    }

    public R? Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        int top = Begin("call");
        if (top < 0) return default;
        var s = State; var L = s.L;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        LuaMarshal.Push(s, L, a5);
        LuaMarshal.Push(s, L, a6);
        LuaMarshal.Push(s, L, a7);
        LuaMarshal.Push(s, L, a8);
        LuaMarshal.Push(s, L, a9);
        LuaMarshal.Push(s, L, a10);
        // With top 0 the function is in slot 1 and the arguments fill slots 2 to 11; the single
        // result ends up in slot 1 and is read before the stack is cut back to 0.
        s.PCall(10, 1, top);
        var r = LuaMarshal.To<R>(s, L, -1);
        lua_settop(L, top);
        return r;
    }
}
