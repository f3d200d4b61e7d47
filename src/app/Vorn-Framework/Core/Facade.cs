using System.Reflection;
using Vorn.Engine;
using Vorn.LuaHost;

namespace Vorn.Framework;

/// <summary>
/// The application object of the framework: controllers, proxies and managers by name, the view
/// core, the notifications, the script client and the collection pass. A thread-pool timer asks
/// for a pass every 30 s when the framework is idle and something asked for one, and forces it
/// on the fourth skipped tick; the pass itself runs on the main thread in the next frame.
/// </summary>
[LuaExpose]
public sealed class Facade
{
    public const string NOTI_FACADE_DISPOSE = "noti_facade_dispose";

    /// <summary>Milliseconds between the collection timer's ticks.</summary>
    public const int gcTimerInterval = 30000;

    /// <summary>Ticks after which a pass runs even while busy or unrequested.</summary>
    public const int gcJumpTimesMax = 4;

    private static Facade? _instance;

    private readonly OrderedDictionary<string, ManagerBase> _managers = new();
    private readonly Delegates.D _gcUpdate;
    private readonly Action _onLowMemory;
    private Assembly? _assembly;
    private GameObject? _facadeRoot;
    private Timer? _gcTimer;
    private int _gcJumpTimes;
    private int _dirty;
    private int _doGCNextFrame;
    private int _cpuBusy;

    private Facade()
    {
        _gcUpdate = GCUpdate;
        _onLowMemory = OnLowMemory;
    }

    /// <summary>The current facade; a new one (with new roots) when none exists.</summary>
    public static Facade Instance
    {
        get
        {
            if (_instance == null)
            {
                var f = new Facade();
                _instance = f;
                f.Build();
            }
            return _instance;
        }
    }

    /// <summary>A facade exists and is not disposed.</summary>
    public static bool HasInstance => _instance != null && _instance.controllerCore != null;

    /// <summary>Disposes the current facade and forgets it.</summary>
    public static void DisposeInstance()
    {
        if (!HasInstance) return;
        var f = _instance!;
        try
        {
            f.Dispose();
        }
        finally
        {
            if (ReferenceEquals(_instance, f)) _instance = null;
        }
    }

    /// <summary>The facade was disposed.</summary>
    public bool Destroyed => controllerCore == null;

    public ViewCore? viewCore;
    public ControllerCore? controllerCore;
    public ProxyCore? proxyCore;
    public IMyLuaClient? luaClient;

    [LuaIgnore]
    public GameObject? facadeRoot => _facadeRoot;

    [LuaIgnore]
    public IReadOnlyDictionary<string, ManagerBase> managers => _managers;

    [LuaIgnore]
    public int cpuBusy => Volatile.Read(ref _cpuBusy);

    [LuaIgnore]
    public int dirty => Volatile.Read(ref _dirty);

    [LuaIgnore]
    public int gcJumpTimes => Volatile.Read(ref _gcJumpTimes);

    [LuaIgnore]
    public bool doGCNextFrame => Volatile.Read(ref _doGCNextFrame) != 0;

    private void Build()
    {
        _facadeRoot = new GameObject("FacadeRoot");
        EngineObject.DontDestroyOnLoad(_facadeRoot);
        proxyCore = new ProxyCore(this);
        controllerCore = new ControllerCore(this);
        viewCore = new ViewCore();
        AddManager<LuaFacadeManager>(FrameworkConst.Manager_LuaFacade);
    }

    /// <summary>
    /// Start-up: the module whose classes controllers, proxies and native views are made of,
    /// the view core with the UI root, its camera and the built-in view descriptions, and the
    /// collection timer.
    /// </summary>
    public void Init(Transform canvasRoot, Camera camera, string viewsPath, Assembly? assembly)
    {
        _assembly = assembly;
        viewCore?.Init(canvasRoot, camera, viewsPath);
        InitGC();
    }

    /// <summary>Hands the running script client to the framework.</summary>
    public void InitLua(IMyLuaClient luaClient)
    {
        this.luaClient = luaClient;
        var manager = AddManager<LuaFacadeManager>(FrameworkConst.Manager_LuaFacade);
        if (manager != null) manager.Init(luaClient);
    }

    /// <summary>The class of that full name in the game module (or, without one, in the framework and the runtime library).</summary>
    public Type? GetType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var asm = _assembly;
        if (asm != null) return asm.GetType(name, false);
        return typeof(Facade).Assembly.GetType(name, false) ?? Type.GetType(name, false);
    }

    internal static bool IsComponentOf(Type? type, Type baseType)
        => type != null && !type.IsAbstract && !type.ContainsGenericParameters && baseType.IsAssignableFrom(type);

    public object? SendCommand(string controllerName, int cmdId, object[]? cmdArgs)
        => controllerCore?.ExecuteCommand(controllerName, cmdId, cmdArgs);

    /// <summary>A cached controller; never creates one.</summary>
    public ControllerBase? GetController(string name) => controllerCore?.GetController(name);

    [LuaIgnore]
    public T? GetController<T>() where T : ControllerBase => controllerCore?.GetController<T>();

    public void RemoveController(string name) => controllerCore?.RemoveController(name);

    /// <summary>The proxy of that class name, created on demand.</summary>
    public ProxyBase? GetProxy(string name) => proxyCore?.GetProxy(name);

    [LuaIgnore]
    public T? GetProxy<T>() where T : ProxyBase => proxyCore?.GetProxy<T>();

    public void PostNotification(string name, object[]? args) => NotifierFacade.Instance.PostNotification(name, args);

    public void AddObserver(string name, Delegates.D_ParamsObj func, bool coverBefore, bool once, object? followData)
        => NotifierFacade.Instance.AddObserver(name, func, coverBefore, once, followData);

    public void RemoveObserver(string name, Delegates.D_ParamsObj func)
    {
        if (NotifierFacade.HasInstance) NotifierFacade.Instance.RemoveObserver(name, func);
    }

    /// <summary>
    /// The manager registered under the name as <typeparamref name="T"/> (none when of another
    /// class); when none is registered, or the registered one was destroyed, a new
    /// <typeparamref name="T"/> on "FacadeRoot".
    /// </summary>
    [LuaIgnore]
    public T? AddManager<T>(string name) where T : ManagerBase
    {
        if (_managers.TryGetValue(name, out var m))
        {
            if (m != null && !m.destroyed) return m as T;
            _managers.Remove(name);
        }
        var root = _facadeRoot;
        if (root == null) return null;
        var added = root.AddComponent<T>();
        _managers.Add(name, added);
        return added;
    }

    public ManagerBase? GetManager(string name)
        => name != null && _managers.TryGetValue(name, out var m) && m != null ? m : null;

    [LuaIgnore]
    public T? GetManager<T>(string name) where T : ManagerBase => GetManager(name) as T;

    public bool ContainManager(string name) => GetManager(name) is { destroyed: false };

    public void RemoveManager(string name)
    {
        if (name == null || !_managers.Remove(name, out var m)) return;
        if (m != null) m.Release();
    }

    /// <summary>A new object of that name under "FacadeRoot", placed at its origin.</summary>
    public GameObject? CreateChild(string name)
    {
        var root = _facadeRoot;
        if (root == null) return null;
        var go = new GameObject(name);
        var t = go.transform;
        t.SetParent(root.transform, false);
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        return go;
    }

    /// <summary>Asks for a collection pass: now when <paramref name="immediate"/>, else with the next idle tick.</summary>
    public void GC(bool immediate)
    {
        if (immediate) DoGC();
        else Interlocked.Increment(ref _dirty);
    }

    /// <summary>The framework is busy (views loading or animating): the pass waits.</summary>
    public void CPUBusyAdd() => Interlocked.Increment(ref _cpuBusy);

    public void CPUBusySub() => Interlocked.Decrement(ref _cpuBusy);

    [LuaIgnore]
    public void InitGC()
    {
        FinalizeGC();
        Application.lowMemory += _onLowMemory;
        _gcTimer = new Timer(_ => OnThreadingTimer(), null, gcTimerInterval, gcTimerInterval);
        MonoLinker.Instance.onUpdate += _gcUpdate;
    }

    [LuaIgnore]
    public void FinalizeGC()
    {
        Application.lowMemory -= _onLowMemory;
        if (MonoLinker.HasInstance) MonoLinker.Instance.onUpdate -= _gcUpdate;
        var t = _gcTimer;
        _gcTimer = null;
        t?.Dispose();
    }

    /// <summary>The collection timer's tick (thread pool): only counts and sets the next-frame flag.</summary>
    [LuaIgnore]
    public void OnThreadingTimer()
    {
        if (Volatile.Read(ref _cpuBusy) == 0 && Volatile.Read(ref _dirty) > 0)
        {
            Volatile.Write(ref _doGCNextFrame, 1);
            return;
        }
        if (Interlocked.Increment(ref _gcJumpTimes) == gcJumpTimesMax) Volatile.Write(ref _doGCNextFrame, 1);
    }

    [LuaIgnore]
    public void GCUpdate()
    {
        if (Volatile.Read(ref _doGCNextFrame) == 0) return;
        DoGC();
        Volatile.Write(ref _doGCNextFrame, 0);
    }

    [LuaIgnore]
    public void OnLowMemory() => DoGC();

    /// <summary>
    /// The collection pass: the notification hub, the view core, every manager in registration
    /// order, the bundle and resource caches, then the engine's release of unreferenced assets.
    /// </summary>
    [LuaIgnore]
    public void DoGC()
    {
        Volatile.Write(ref _gcJumpTimes, 0);
        Volatile.Write(ref _dirty, 0);
        NotifierFacade.Instance.OnGC();
        viewCore?.OnGC();
        foreach (var m in _managers.Values.ToArray())
            if (m != null) m.OnGC();
        if (ABFacade.HasInstance) ABFacade.Instance.GC(true);
        if (ResFacade.HasInstance) ResFacade.Instance.GC(true);
        Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// Shuts the framework down: the collection timer, the script core's finalize, the
    /// "noti_facade_dispose" notice, the hub, the proxies, controllers, view core and managers,
    /// and "FacadeRoot".
    /// </summary>
    public void Dispose()
    {
        FinalizeGC();
        var luaMgr = GetManager(FrameworkConst.Manager_LuaFacade);
        if (luaMgr != null) luaMgr.Release();
        try
        {
            NotifierFacade.Instance.PostNotification(NOTI_FACADE_DISPOSE, Array.Empty<object>());
        }
        catch (Exception e)
        {
            // An observer that fails must not leave the roots of this facade behind.
            Debug.LogException(e);
        }
        NotifierFacade.DisposeInstance();
        proxyCore?.Dispose();
        proxyCore = null;
        controllerCore?.Dispose();
        controllerCore = null;
        viewCore?.Dispose();
        viewCore = null;
        foreach (var m in _managers.Values.ToArray())
            if (m != null) m.Release();
        _managers.Clear();
        var root = _facadeRoot;
        _facadeRoot = null;
        if (root != null) EngineObject.Destroy(root);
        luaClient = null;
    }
}
