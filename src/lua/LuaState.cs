using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

/// <summary>
/// One Lua VM: creation with the standard libraries and the sandbox, the binding's prelude,
/// references, protected calls, collection and memory. Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>
    /// The binding's info lines (the scripts' <c>print</c>) reach the engine log only while set;
    /// warnings and errors are always written. The start-up shell sets it with the framework log switch.
    /// </summary>
    public static volatile bool debugLog = true;

    private IntPtr _l;
    private bool _closed;
    private readonly int _helpersRef;
    private readonly int _tracebackRef;
    private readonly int _wrapRef;
    private readonly int _wrapMultiRef;
    private readonly int _getRef;
    private readonly int _setRef;
    private readonly int _getPathRef;
    private readonly int _defClassRef;
    private readonly int _defEnumRef;
    private readonly int _extendRef;
    private readonly int _collectRef;
    private readonly int _protectMetasRef;
    private readonly int _preloadedRef;
    private int _callDepth;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private bool _started;
    private int _callBeatRef;
    private int _resumeRef;

    internal int ResumeRef => _resumeRef;

    /// <summary>Calls the beat table of that global name with two numbers; failures are logged.</summary>
    public void CallBeat(string name, double a, double b)
    {
        if (_closed || _callBeatRef == 0) return;
        int top = lua_gettop(_l);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _callBeatRef);
        lua_pushstring(_l, name);
        lua_pushnumber(_l, a);
        lua_pushnumber(_l, b);
        try { PCall(3, 0, top); }
        catch (LuaException e) { Vorn.Engine.Debug.LogError(name + ": " + e.Message); }
        lua_settop(_l, top);
    }

    /// <summary>The state most recently created and not yet closed.</summary>
    public static LuaState? Main { get; private set; }

    /// <summary>The native main thread; zero once closed.</summary>
    public IntPtr L => _l;

    public bool IsClosed => _closed;

    /// <summary>Whether <see cref="Start"/> ran.</summary>
    public bool IsStarted => _started;

    /// <summary>Creates the state, opens the standard libraries, the sandbox and the binding's prelude.</summary>
    public LuaState()
    {
        LuaNativeLibrary.EnsureLoaded();
        _l = luaL_newstate();
        if (_l == IntPtr.Zero) throw new InvalidOperationException("luaL_newstate failed (out of memory)");
        lua_atpanic(_l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.Panic);
        luaL_openlibs(_l);
        InitObjects();

        // Prelude: (ERR, host) -> helpers
        if (LoadChunk(_l, ReadPrelude("core"), "=[vorn core]") != 0)
            throw new LuaException("prelude: " + PopString(_l));
        lua_pushlightuserdata(_l, LuaCallbacks.ErrorMarker);
        lua_newtable(_l);
        PushRawFunction(_l, &HostGetType);
        lua_rawsetfield(_l, -2, "gettype");
        PushRawFunction(_l, &HostLog);
        lua_rawsetfield(_l, -2, "log");
        PushRawFunction(_l, &HostLogError);
        lua_rawsetfield(_l, -2, "logerror");
        PushRawFunction(_l, &HostIsNull);
        lua_rawsetfield(_l, -2, "isnull");
        if (lua_pcall(_l, 2, 1, 0) != 0) throw new LuaException("prelude: " + PopString(_l));
        lua_pushvalue(_l, -1);
        _helpersRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        _tracebackRef = RefField(-1, "traceback");
        _wrapRef = RefField(-1, "wrap");
        _wrapMultiRef = RefField(-1, "wrapmulti");
        _getRef = RefField(-1, "get");
        _setRef = RefField(-1, "set");
        _getPathRef = RefField(-1, "getpath");
        _defClassRef = RefField(-1, "defclass");
        _defEnumRef = RefField(-1, "defenum");
        _extendRef = RefField(-1, "extend");
        _collectRef = RefField(-1, "collect");
        _protectMetasRef = RefField(-1, "protectmetas");
        _preloadedRef = RefField(-1, "preloaded");
        lua_settop(_l, 0);

        InstallLoader();
        Main = this;
    }

    private int RefField(int idx, string name)
    {
        lua_rawgetfield(_l, idx, name);
        return luaL_ref(_l, LUA_REGISTRYINDEX);
    }

    internal static byte[] ReadPrelude(string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Vorn.Lua.Prelude." + name + ".lua")
            ?? throw new InvalidOperationException("missing prelude " + name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Loads source text. Precompiled chunks are refused by LuaJIT itself (mode "t"), whatever
    /// the script has done to its libraries: the VM does not verify bytecode.
    /// </summary>
    internal static int LoadChunk(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* p = code)
        fixed (byte* n = nameBytes)
        fixed (byte* m = "t\0"u8)
            return luaL_loadbufferx(L, p == null ? (byte*)1 : p, (nuint)code.Length, n, m);
    }

    internal static string PopString(IntPtr L)
    {
        var s = DescribeValue(L, -1);
        lua_pop(L, 1);
        return s;
    }

    /// <summary>A readable text for any Lua value (error objects included), without metamethods.</summary>
    internal static string DescribeValue(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t switch
        {
            LUA_TSTRING or LUA_TNUMBER => lua_tostringvalue(L, idx) ?? "",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
            _ => lua_typenameof(t),
        };
    }

    /// <summary>Pushes a host function as a plain C closure (no error wrapper).</summary>
    internal void PushRawFunction(IntPtr L, delegate*<LuaState, IntPtr, int> fn)
    {
        int id = LuaCallbacks.Register(this, fn);
        lua_pushnumber(L, id);
        lua_pushcclosure(L, LuaCallbacks.DispatchPointer, 1);
    }

    /// <summary>Pushes a host function wrapped so that its failures raise script errors.</summary>
    public void PushFunction(IntPtr L, delegate*<LuaState, IntPtr, int> fn, bool multipleResults = false)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, multipleResults ? _wrapMultiRef : _wrapRef);
        PushRawFunction(L, fn);
        if (lua_pcall(L, 1, 1, 0) != 0) throw new LuaException("wrap: " + PopString(L));
    }

    /// <summary>Sets a global to a host function (wrapped).</summary>
    public void RegisterFunction(string name, delegate*<LuaState, IntPtr, int> fn)
    {
        if (!CheckOpen("RegisterFunction")) return;
        PushFunction(_l, fn);
        lua_rawsetfield(_l, LUA_GLOBALSINDEX, name);
    }

    internal bool CheckOpen(string what)
    {
        if (!_closed) return true;
        Vorn.Engine.Debug.LogWarning("Lua state is closed; " + what + " ignored");
        return false;
    }

    // ---------------------------------------------------------------------------------------
    // Start, stack, collection, memory, close
    // ---------------------------------------------------------------------------------------

    /// <summary>Runs the binding's start-up script (beat tables, routine helpers, value helpers).</summary>
    public void Start()
    {
        if (!CheckOpen("Start") || _started) return;
        _started = true;
        int top = lua_gettop(_l);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _tracebackRef);
        if (LoadChunk(_l, ReadPrelude("start"), "=[vorn start]") != 0)
        {
            Vorn.Engine.Debug.LogError("Lua start-up failed: " + PopString(_l));
            lua_settop(_l, top);
            return;
        }
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _helpersRef);
        LuaCoroutine.PushTable(this, _l);
        lua_rawsetfield(_l, -2, "routine");
        if (lua_pcall(_l, 1, 0, top + 1) != 0)
            Vorn.Engine.Debug.LogError("Lua start-up failed: " + PopString(_l));
        lua_settop(_l, top);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _helpersRef);
        _callBeatRef = RefField(-1, "callbeat");
        _resumeRef = RefField(-1, "resumeco");
        lua_settop(_l, top);
    }

    /// <summary>Empties the stack of the main thread.</summary>
    public void LuaSetTop(int top = 0)
    {
        if (!_closed) lua_settop(_l, top);
    }

    /// <summary>Number of values on the main thread's stack.</summary>
    public int GetTop() => _closed ? 0 : lua_gettop(_l);

    /// <summary>A full collection cycle; also drops the dead entries of the delegate cache.</summary>
    public void Collect()
    {
        if (!CheckOpen("Collect")) return;
        DrainUnrefs();
        LuaDelegateFactory.Sweep();
        ProtectedCollect("collect", 0);
    }

    /// <summary>A step of the incremental collector.</summary>
    public void Step(int size = 0)
    {
        if (!_closed) ProtectedCollect("step", size);
    }

    // Finalizers run during a collection: it runs inside a protected call so that an error in
    // one is logged and never unwinds into the host.
    private void ProtectedCollect(string what, int size)
    {
        int top = lua_gettop(_l);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _collectRef);
        lua_pushstring(_l, what);
        lua_pushnumber(_l, size);
        if (lua_pcall(_l, 2, 0, 0) != 0) Vorn.Engine.Debug.LogError("Lua collection: a finalizer failed: " + DescribeValue(_l, -1));
        lua_settop(_l, top);
    }

    /// <summary>Protects the metatables that native modules registered (run after a module opens).</summary>
    internal void ProtectMetatables()
    {
        if (_closed) return;
        int top = lua_gettop(_l);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _protectMetasRef);
        if (lua_pcall(_l, 0, 0, 0) != 0) Vorn.Engine.Debug.LogError("Lua metatable protection failed: " + DescribeValue(_l, -1));
        lua_settop(_l, top);
    }

    /// <summary>Replaces the native opener on top of the stack by one that protects the module's metatables after it ran.</summary>
    internal void WrapPreloadOpener(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preloadedRef);
        lua_insert(L, -2);
        if (lua_pcall(L, 1, 1, 0) != 0) throw new LuaException("preload: " + PopString(L));
    }

    /// <summary>Memory in use by the state, in bytes.</summary>
    public long MemoryInUse
    {
        get
        {
            if (_closed) return 0;
            return (long)lua_gc(_l, LUA_GCCOUNT, 0) * 1024 + lua_gc(_l, LUA_GCCOUNTB, 0);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        var L = _l;
        LuaCallbacks.Forget(this);
        LuaDelegateFactory.Forget(this);
        try { lua_close(L); }
        finally
        {
            _l = IntPtr.Zero;
            CloseObjects();
            if (ReferenceEquals(Main, this)) Main = null;
        }
    }

    internal void QueueUnref(int reference) => _pendingUnrefs.Enqueue(reference);

    internal void DrainUnrefs()
    {
        if (_closed || _pendingUnrefs.IsEmpty) return;
        while (_pendingUnrefs.TryDequeue(out int r)) luaL_unref(_l, LUA_REGISTRYINDEX, r);
    }

    internal void Unref(int reference)
    {
        if (_closed || reference <= 0) return;
        luaL_unref(_l, LUA_REGISTRYINDEX, reference);
    }

    // ---------------------------------------------------------------------------------------
    // Protected calls
    // ---------------------------------------------------------------------------------------

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments on the stack in protected mode with
    /// the traceback handler. On failure the stack is back at <paramref name="baseTop"/> and a
    /// <see cref="LuaException"/> carries the message and traceback.
    /// </summary>
    internal void PCall(int nargs, int nresults, int baseTop)
    {
        if (_callDepth >= MaxCallDepth)
        {
            lua_settop(_l, baseTop);
            throw new LuaException("script calls from the host nested deeper than " + MaxCallDepth + " levels (runaway recursion through the host?)");
        }
        // Handler goes below the function.
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(_l, baseTop + 1);
        _callDepth++;
        int st = lua_pcall(_l, nargs, nresults, baseTop + 1);
        _callDepth--;
        if (st != 0)
        {
            string msg = DescribeValue(_l, -1);
            lua_settop(_l, baseTop);
            throw new LuaException(msg) { FromScript = true };
        }
        lua_remove(_l, baseTop + 1);
    }

    /// <summary>How deeply host-to-script calls may nest (script → host → script → ...).</summary>
    public const int MaxCallDepth = 200;

    /// <summary>Loads and runs a chunk of source; returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
        => DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Loads and runs a chunk; errors become a <see cref="LuaException"/> with the traceback.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (!CheckOpen("DoBuffer")) return Array.Empty<object?>();
        DrainUnrefs();
        int top = lua_gettop(_l);
        if (LoadChunk(_l, chunk, "@" + chunkName) != 0)
        {
            var msg = PopString(_l);
            lua_settop(_l, top);
            throw new LuaException(msg);
        }
        PCall(0, LUA_MULTRET, top);
        return PopResults(top);
    }

    /// <summary>Typed first result of a chunk.</summary>
    public T? DoString<T>(string chunk, string chunkName = "chunk")
    {
        var r = DoString(chunk, chunkName);
        return r.Length > 0 && r[0] is T t ? t : default;
    }

    internal object?[] PopResults(int top)
    {
        int n = lua_gettop(_l) - top;
        if (n <= 0) { lua_settop(_l, top); return Array.Empty<object?>(); }
        var res = new object?[n];
        for (int i = 0; i < n; i++) res[i] = ToObject(_l, top + 1 + i);
        lua_settop(_l, top);
        return res;
    }

    /// <summary>Runs a script file found by the file loader (dotted or slashed name, ".lua" optional).</summary>
    public object?[] DoFile(string fileName)
    {
        if (!CheckOpen("DoFile")) return Array.Empty<object?>();
        var name = LuaFileLoader.NormalizeFileName(fileName);
        var bytes = LuaFileLoader.Current.ReadFile(name);
        if (bytes == null) throw new LuaException("cannot open " + name + ": not found in the search paths or bundles");
        return DoBuffer(bytes, name);
    }

    public T? DoFile<T>(string fileName)
    {
        var r = DoFile(fileName);
        return r.Length > 0 && r[0] is T t ? t : default;
    }

    /// <summary>The script <c>require</c> of a module; returns its value.</summary>
    public object? Require(string module)
    {
        if (!CheckOpen("Require")) return null;
        int top = lua_gettop(_l);
        lua_rawgetfield(_l, LUA_GLOBALSINDEX, "require");
        lua_pushstring(_l, module);
        PCall(1, 1, top);
        var r = ToObject(_l, -1);
        lua_settop(_l, top);
        return r;
    }

    public T? Require<T>(string module) => Require(module) is T t ? t : default;

    // ---------------------------------------------------------------------------------------
    // Globals and paths
    // ---------------------------------------------------------------------------------------

    /// <summary>Pushes the value at a dotted global path (nil when missing).</summary>
    internal void PushPath(string path)
    {
        int top = lua_gettop(_l);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _getPathRef);
        lua_pushstring(_l, path);
        try { PCall(1, 1, top); }
        catch (LuaException e)
        {
            Vorn.Engine.Debug.LogError("Lua path " + path + ": " + e.Message);
            lua_settop(_l, top);
            lua_pushnil(_l);
        }
    }

    /// <summary>The value at a dotted global path, or null.</summary>
    public object? this[string path]
    {
        get
        {
            if (!CheckOpen("get " + path)) return null;
            PushPath(path);
            var v = ToObject(_l, -1);
            lua_pop(_l, 1);
            return v;
        }
        set
        {
            if (!CheckOpen("set " + path)) return;
            int dot = path.LastIndexOf('.');
            int top = lua_gettop(_l);
            if (dot < 0) lua_pushvalue(_l, LUA_GLOBALSINDEX);
            else PushPath(path[..dot]);
            if (lua_type(_l, -1) != LUA_TTABLE && lua_type(_l, -1) != LUA_TUSERDATA)
            {
                lua_settop(_l, top);
                Vorn.Engine.Debug.LogError("Lua path " + path + ": no table to set into");
                return;
            }
            lua_rawgeti(_l, LUA_REGISTRYINDEX, _setRef);
            lua_insert(_l, -2);
            lua_pushstring(_l, dot < 0 ? path : path[(dot + 1)..]);
            PushObject(_l, value);
            try { PCall(3, 0, top); } catch (LuaException e) { Vorn.Engine.Debug.LogError("Lua set " + path + ": " + e.Message); }
            lua_settop(_l, top);
        }
    }

    /// <summary>The function at a dotted global path; null (logged) when missing.</summary>
    public LuaFunction? GetFunction(string path, bool logMissing = true)
    {
        if (!CheckOpen("GetFunction " + path)) return null;
        PushPath(path);
        if (lua_type(_l, -1) != LUA_TFUNCTION)
        {
            lua_pop(_l, 1);
            if (logMissing) Vorn.Engine.Debug.LogError("Lua function " + path + " not exists");
            return null;
        }
        return new LuaFunction(this, _l, -1, pop: true);
    }

    /// <summary>The table at a dotted global path; null (logged) when missing.</summary>
    public LuaTable? GetTable(string path, bool logMissing = true)
    {
        if (!CheckOpen("GetTable " + path)) return null;
        PushPath(path);
        if (lua_type(_l, -1) != LUA_TTABLE)
        {
            lua_pop(_l, 1);
            if (logMissing) Vorn.Engine.Debug.LogError("Lua table " + path + " not exists");
            return null;
        }
        return new LuaTable(this, _l, -1, pop: true);
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        if (_closed) throw new ObjectDisposedException(nameof(LuaState));
        lua_newtable(_l);
        return new LuaTable(this, _l, -1, pop: true);
    }

    /// <summary>Calls the global (dotted) function with arguments; returns the first result or null.</summary>
    public object? Call(string path, params object?[]? args)
    {
        using var f = GetFunction(path);
        return f == null ? null : f.Invoke(args ?? Array.Empty<object?>());
    }

    internal void GetWithMeta(int tableIdxAbs, int top)
    {
        // stack: ... key ; pushes t[key] honouring metamethods
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _getRef);
        lua_pushvalue(_l, tableIdxAbs);
        lua_pushvalue(_l, -3);
        PCall(2, 1, top + 1);
        lua_remove(_l, -2);
    }

    internal void SetWithMeta(int tableIdxAbs, int top)
    {
        // stack: ... key value ; does t[key] = value honouring metamethods
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _setRef);
        lua_pushvalue(_l, tableIdxAbs);
        lua_pushvalue(_l, -4);
        lua_pushvalue(_l, -4);
        PCall(3, 0, top + 2);
        lua_pop(_l, 2);
    }

    private static int HostGetType(LuaState s, IntPtr L)
    {
        var name = lua_tostringvalue(L, 1);
        Type? t = name == null ? null : LuaBinder.FindType(name);
        s.PushObject(L, t);
        return 1;
    }

    private static int HostLog(LuaState s, IntPtr L)
    {
        if (!debugLog) return 0;
        int n = lua_gettop(L);
        var sb = new StringBuilder();
        for (int i = 1; i <= n; i++)
        {
            if (i > 1) sb.Append('\t');
            sb.Append(lua_tostringvalue(L, i) ?? DescribeValue(L, i));
        }
        Vorn.Engine.Debug.Log(sb.ToString());
        return 0;
    }

    private static int HostLogError(LuaState s, IntPtr L)
    {
        Vorn.Engine.Debug.LogError(lua_tostringvalue(L, 1) ?? DescribeValue(L, 1));
        return 0;
    }

    private static int HostIsNull(LuaState s, IntPtr L)
    {
        int t = lua_type(L, 1);
        bool isNull = t == LUA_TNIL || t == LUA_TNONE || (t == LUA_TUSERDATA && s.ToObject(L, 1) == null);
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    internal int DefClassRef => _defClassRef;
    internal int DefEnumRef => _defEnumRef;
    internal int ExtendRef => _extendRef;
}

public sealed partial class LuaState
{
    /// <summary>Registry references of the class tables defined by the binder.</summary>
    internal Dictionary<Type, int> ClassRefs { get; set; } = new();

    /// <summary>Defines every generated class binding in this state.</summary>
    public void Bind() => LuaBinder.Bind(this);
}
