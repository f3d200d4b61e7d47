using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// Base of the framework's components (controllers, proxies, managers). <see cref="Dispose"/> is
/// safe to repeat; destroying the component disposes it when that has not happened yet.
/// </summary>
[LuaExpose]
public class BaseMono : Behaviour
{
    private Facade? _facade;
    private LuaFacadeManager? _luaFacadeMgr;

    /// <summary>Set by <see cref="Dispose"/>.</summary>
    public bool disposed;

    /// <summary>Set when the engine destroys the component.</summary>
    public bool destroyed;

    /// <summary>The facade, cached on first use (created when none exists).</summary>
    [LuaIgnore]
    public Facade facade => _facade ??= Facade.Instance;

    [LuaIgnore]
    public bool HasFacade => Facade.HasInstance;

    /// <summary>The script manager "LuaFacadeManager", cached on first use.</summary>
    [LuaIgnore]
    public LuaFacadeManager? LuaFacadeManager
    {
        get
        {
            if (_luaFacadeMgr == null) _luaFacadeMgr = facade.GetManager<LuaFacadeManager>(FrameworkConst.Manager_LuaFacade);
            return _luaFacadeMgr;
        }
    }

    /// <summary>The creation hook: runs once when the component is added.</summary>
    protected override void Awake() { }

    [LuaIgnore]
    public virtual void Dispose() => disposed = true;

    protected override void OnDestroy()
    {
        if (destroyed) return;
        if (!disposed) Dispose();
        _facade = null;
        destroyed = true;
    }

    /// <summary>Disposes the component, then destroys it unless that happened already.</summary>
    public void Release()
    {
        Dispose();
        if (!destroyed) Destroy(this);
    }
}
