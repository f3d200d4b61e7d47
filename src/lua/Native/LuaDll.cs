/*
 * Exposes the LuaJIT C API to managed code through P/Invoke, with a few helpers layered on top.
 * The static constructor loads the native library before the first import runs, so callers need no
 * separate setup call. Data travels over the Lua stack of the given state: a call takes its
 * operands from stack slots and leaves its results there, so each helper must account for how it
 * shifts the top. Strings cross as UTF-8 bytes with an explicit length, and can therefore contain
 * zero bytes.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// The LuaJIT 2.1 C API. Leaf calls that neither allocate nor run Lua code skip the GC transition;
/// everything that may allocate (and so run a collection step with finalizers) or call into Lua
/// keeps it, because those can come back into managed code.
/// </summary>
internal static unsafe class LuaDll
{
    public const string Lib = "libluajit-5.1.so.2";

    /// <summary>
    /// These three are pseudo-indices, not stack positions, so pushing or popping never shifts what
    /// they refer to. The raw field helpers rely on real relative indices lying above
    /// LUA_REGISTRYINDEX to tell the two apart.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// LUA_TNONE is what lua_type answers for an index beyond the top, which distinguishes a
    /// missing argument from an explicit nil.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>
    /// LUA_YIELD is not a failure: lua_resume returns it when the coroutine suspended and can be
    /// resumed again. Values above it are errors, with the error object left on the stack.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;

    /// <summary>
    /// LUA_GCCOUNT answers in whole kilobytes and LUA_GCCOUNTB gives the remaining bytes, so
    /// answers of 3 and 200 mean 3 * 1024 + 200 = 3272 bytes.
    /// </summary>
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    /// <summary>
    /// luaL_ref returns LUA_REFNIL when the value it pops is nil. Both constants are negative, and
    /// luaL_unref ignores negative references.
    /// </summary>
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    /// <summary>
    /// If loading fails, the exception reaches callers wrapped in a TypeInitializationException,
    /// and later uses of this class fail the same way.
    /// </summary>
    static LuaDll() => LuaNativeLibrary.EnsureLoaded();

    /// <summary>
    /// Upvalues count from 1 and sit just below the globals index: upvalue 1 is -10002 - 1 =
    /// -10003.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, IntPtr panicf);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int sz);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointeger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>Only for values that are already strings: converting a number allocates.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>
    /// Same native function as lua_tolstring, but with the normal GC transition, because converting
    /// a number allocates. The conversion also replaces the number in its stack slot with a string,
    /// which would confuse lua_next if done to a key during a traversal.
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring")] public static extern byte* lua_tolstring_alloc(IntPtr L, int idx, out nuint len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    [DllImport(Lib)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint sz);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);

    [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);

    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing. A
    /// traversal starts with nil as the key.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    /// <summary>Loads a chunk; <paramref name="mode"/> "t" accepts source text only, refusing precompiled chunks.</summary>
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    /// <summary>
    /// Room for <paramref name="n"/> more values, or a <see cref="LuaArgumentException"/> (a script
    /// error through the wrapper) when the stack cannot grow that far.
    /// </summary>
    public static void lua_ensurestack(IntPtr L, int n, string what)
    {
        // A negative count is refused before the native call; zero passes when the stack is within
        // its limit.
        if (n < 0 || lua_checkstack(L, n) == 0)
            throw new LuaArgumentException(what + ": too many values for the Lua stack");
    }

    /// <summary>
    /// A negative index to lua_settop names the slot that becomes the new top: popping 1 passes -2,
    /// and popping 0 passes -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    public static void lua_pushstring(IntPtr L, string s)
    {
        // The worst case is (length + 1) * 3 bytes, so 169 characters give 510 and use the stack
        // buffer, while 170 give 513 and go to the heap. Even an empty string gets a buffer of 3
        // bytes.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua copies the bytes during the call, so the buffer may vanish when this method
            // returns.
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer. A non-null dummy address is passed instead;
        // with length 0 it is not read.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)1 : p, (nuint)bytes.Length);
    }

    /// <summary>Raw get of a string key from the table at <paramref name="idx"/> (no metamethods).</summary>
    public static void lua_rawgetfield(IntPtr L, int idx, string k)
    {
        // Makes a relative index absolute before the key is pushed, since the push would shift it:
        // with 3 values on the stack, -1 becomes 3. Positive indices and pseudo-indices pass
        // unchanged.
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        lua_pushstring(L, k);
        // Replaces the key with the value found, or nil, so the stack ends one higher.
        lua_rawget(L, idx);
    }

    /// <summary>Raw set of the value on top into the table at <paramref name="idx"/> under a string key.</summary>
    public static void lua_rawsetfield(IntPtr L, int idx, string k)
    {
        // The value to store is already on top and counts in the index: with 3 values, a table
        // just below it is -2 and becomes 2.
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        lua_pushstring(L, k);
        // lua_rawset expects the key beneath the value, so the key just pushed is moved under it.
        // Both are then popped, leaving the stack one lower than on entry.
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>
    /// Returns null for anything but strings and numbers, without calling __tostring. A number's
    /// slot holds a string afterwards.
    /// </summary>
    public static string? lua_tostringvalue(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        byte* p;
        nuint len;
        // The type check keeps numbers off the import that skips the GC transition, where an
        // allocation could start a collection that runs managed finalizers.
        if (t == LUA_TSTRING) p = lua_tolstring(L, idx, out len);
        else if (t == LUA_TNUMBER) p = lua_tolstring_alloc(L, idx, out len);
        else return null;
        // Decoding by length keeps embedded zeros; byte sequences that are not valid UTF-8 become
        // replacement characters, so binary data does not survive this.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Light and full userdata share one name, so the result cannot be mapped back to a type code.
    /// </summary>
    public static string lua_typenameof(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
