using Vorn.Engine;
using Vorn.Framework;
using Vorn.Lua.Modules;
using Vorn.Scr;

namespace Vorn.LuaHost;

/// <summary>
/// The script client: a component on the persistent object "LuaClient" that owns the Lua state
/// (sandbox included), opens the native modules, binds the host classes, registers the script
/// bundles of the content, runs "Main.lua" and its global <c>Main</c>, and offers calls into the
/// scripts. A script error reaching it is logged with its traceback and the host goes on.
/// Destroying it (at the end of the frame of <see cref="Release"/>) closes the state, unloads the
/// script bundles and drops the handlers the closed state left with the screen adaptation.
/// </summary>
[LuaExpose]
public class MyLuaClient : Behaviour, IMyLuaClient
{
    /// <summary>Most arguments <see cref="CallFunction"/> passes.</summary>
    public const int MaxCallArgs = 10;

    private const string ObjectName = "LuaClient";
    private static MyLuaClient? _instance;

    /// <summary>Set when the component is destroyed.</summary>
    [LuaIgnore] public bool destroyed { get; private set; }

    /// <summary>The Lua state; none when it could not be created or once destroyed.</summary>
    [LuaIgnore] public LuaState? luaState { get; private set; }

    [LuaIgnore] public LuaLoader? luaLoader { get; private set; }

    /// <summary>Drives the scripts' beat tables once <see cref="Init"/> ran.</summary>
    [LuaIgnore] public LuaLooper? luaLooper { get; private set; }

    /// <summary>The current client; a new one on a new "LuaClient" object when none exists or it was destroyed.</summary>
    public static MyLuaClient Instance
    {
        get
        {
            var c = _instance;
            if (c == null || c.destroyed)
            {
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                c = go.AddComponent<MyLuaClient>();
                _instance = c;
            }
            return c;
        }
    }

    public static bool HasInstance => _instance != null && !_instance.destroyed;

    /// <summary>Destroys the client's object and forgets the client.</summary>
    public static void DisposeInstance()
    {
        var c = _instance;
        _instance = null;
        if (c != null && !c.destroyed) Destroy(c.gameObject);
    }

    // Set-up: loader and state, native modules, bindings, routine support, delegate factory.
    protected override void Awake()
    {
        luaLoader = new LuaLoader();
        try
        {
            luaState = new LuaState();
        }
        catch (Exception e)
        {
            Logger.LogError("MyLuaClient: the Lua state could not be created: " + e.Message);
            return;
        }
        LuaNativeModules.OpenAll(luaState, socket: true);
        luaState.LuaSetTop(0);
        luaState.Bind();
        LuaCoroutine.Register(luaState, this);
        LuaDelegateFactory.Init();
    }

    /// <summary>
    /// Adds the search path "lua" under <paramref name="baseUrl"/>, registers the script bundles
    /// (in bundle mode: the path map's "lua/" entries, or every bundle file under "lua"), starts the
    /// state and its looper, runs "Main.lua" and calls its global <c>Main</c>.
    /// </summary>
    public virtual void Init(string baseUrl, bool luaBundleMode, byte encryptKey, int encryptSpace, byte dirtyKey, Dictionary<string, string>? pathMapping)
    {
        var loader = luaLoader;
        if (loader == null) return;
        loader.beBundle = luaBundleMode;
        Logger.Log("LuaManager.InitLuaPath(" + baseUrl + ")");
        var state = luaState;
        if (state == null || state.IsClosed)
        {
            Logger.LogError("LuaManager.InitLuaPath: there is no Lua state (its creation failed; the native script library libluajit-5.1 is probably missing)");
            return;
        }
        loader.AddSearchPath(Path.Combine(baseUrl, "lua"));
        if (luaBundleMode)
        {
            loader.encryptKey = encryptKey;
            loader.encryptSpace = encryptSpace;
            loader.dirtyKey = dirtyKey;
            loader.pathMapping = pathMapping;
            AddScriptBundles(loader, baseUrl, pathMapping);
        }
        state.Start();
        luaLooper = gameObject.AddComponent<LuaLooper>();
        luaLooper.luaState = state;
        DoFile("Main.lua");
        var main = state.GetFunction("Main", logMissing: false);
        if (main == null) return;
        try { main.Call(); }
        catch (LuaException e) { Logger.LogError("Main: " + e.Message); }
        finally { main.Dispose(); }
    }

    private static void AddScriptBundles(LuaLoader loader, string baseUrl, Dictionary<string, string>? pathMapping)
    {
        if (pathMapping != null)
        {
            foreach (var (key, value) in pathMapping)
            {
                if (key == null || !key.StartsWith("lua/", StringComparison.Ordinal)) continue;
                var path = ContentPath(baseUrl, value);
                if (path == null)
                {
                    Logger.LogError("MyLuaClient: the path map sends '" + key + "' outside the content root; refused");
                    continue;
                }
                var name = key[4..];
                int dot = name.LastIndexOf('.');
                if (dot > 0 && name.IndexOf('/', dot) < 0) name = name[..dot];
                loader.AddBundle(path, name);
            }
            return;
        }
        var folder = Path.Combine(baseUrl, "lua");
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        }
        catch (Exception)
        {
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
            if (f.EndsWith(FrameworkConst.abExt, StringComparison.OrdinalIgnoreCase)) loader.AddBundle(f);
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or none when it is rooted or leaves the root.</summary>
    internal static string? ContentPath(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar)) rootFull += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Runs a script file and answers its results; a missing file or a script error is logged and answers none.</summary>
    public virtual object?[]? DoFile(string fileName)
    {
        var state = luaState;
        if (state == null) return null;
        try { return state.DoFile(fileName); }
        catch (LuaException e)
        {
            Logger.LogError("MyLuaClient.DoFile " + fileName + ": " + e.Message);
            return null;
        }
    }

    public virtual T? DoFile<T>(string fileName)
    {
        var r = DoFile(fileName);
        return r != null && r.Length > 0 && r[0] is T t ? t : default;
    }

    /// <summary>The script <c>require</c> of a module; a failure is logged and answers none.</summary>
    public virtual object? Require(string fileName)
    {
        var state = luaState;
        if (state == null) return null;
        try { return state.Require(fileName); }
        catch (LuaException e)
        {
            Logger.LogError("MyLuaClient.Require " + fileName + ": " + e.Message);
            return null;
        }
    }

    public virtual T? Require<T>(string fileName) => Require(fileName) is T t ? t : default;

    /// <summary>The table at a dotted global path; a missing one is logged by the binding.</summary>
    public virtual LuaTable? GetLuaTable(string fullPath) => luaState?.GetTable(fullPath);

    /// <summary>Calls the global (dotted) function with 0 to 10 arguments and answers its first result.</summary>
    public virtual object? CallFunction(string funcName, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        if (args.Length > MaxCallArgs)
        {
            Logger.LogError("LuaManager.CallFunction 参数个数超出上限 10");
            return null;
        }
        var state = luaState;
        if (state == null) return null;
        using var f = state.GetFunction(funcName);
        if (f == null) return null;
        try { return f.Invoke(args); }
        catch (LuaException e)
        {
            Logger.LogError("LuaManager.CallFunction " + funcName + ": " + e.Message);
            return null;
        }
    }

    public virtual void OnGC() => LuaGC();

    /// <summary>A full collection cycle of the Lua state.</summary>
    public virtual void LuaGC() => luaState?.Collect();

    /// <summary>Destroys the client's object (at the end of the frame: calls later in this frame still reach a live state).</summary>
    public virtual void Release()
    {
        if (!destroyed && !IsNull(this)) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        var looper = luaLooper;
        luaLooper = null;
        if (looper != null) looper.luaState = null;
        var state = luaState;
        luaState = null;
        state?.Dispose();
        // Handlers made from functions of the closed state must not be called any more.
        if (ScreenAdapt.HasInstance)
            ScreenAdapt.Instance.RemoveHandlers(d => d.Target is LuaDelegateTarget t && t.Function.State.IsClosed);
        luaLoader?.Dispose();
        luaLoader = null;
        destroyed = true;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
