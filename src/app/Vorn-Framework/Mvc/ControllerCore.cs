using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// The controllers on the persistent object "ControllerRoot": created by class name for a
/// command, kept by name only when they set their cache flag.
/// </summary>
[LuaExpose]
public sealed class ControllerCore
{
    private readonly Facade _facade;
    private readonly Dictionary<string, ControllerBase> _controllers = new();
    private GameObject? _controllerRoot;

    internal ControllerCore(Facade facade)
    {
        _facade = facade;
        _controllerRoot = new GameObject("ControllerRoot");
        EngineObject.DontDestroyOnLoad(_controllerRoot);
    }

    [LuaIgnore]
    public GameObject? controllerRoot => _controllerRoot;

    [LuaIgnore]
    public IReadOnlyDictionary<string, ControllerBase> controllers => _controllers;

    [LuaIgnore]
    public void Init() { }

    [LuaIgnore]
    public void OnGC() { }

    /// <summary>
    /// Runs a command on the controller of that class name: the cached one, or a new component
    /// (kept when it sets its cache flag). A name that is no controller class is logged and
    /// answered with none.
    /// </summary>
    public object? ExecuteCommand(string ctrlName, int cmdId, object[]? cmdArgs)
    {
        var ctrl = GetController(ctrlName);
        if (ctrl == null)
        {
            var root = _controllerRoot;
            var type = ctrlName == null ? null : _facade.GetType(ctrlName);
            if (root == null || !Facade.IsComponentOf(type, typeof(ControllerBase)))
            {
                Logger.LogErrorFormat("Ctrl未定义,name={0}", ctrlName);
                return null;
            }
            ctrl = (ControllerBase)root.AddComponent(type!)!;
            if (ctrl.cache) _controllers[ctrlName!] = ctrl;
        }
        return ctrl.ExecuteCommand(cmdId, cmdArgs);
    }

    /// <summary>The cached controller of that name; never creates one.</summary>
    public ControllerBase? GetController(string name)
    {
        if (name == null || !_controllers.TryGetValue(name, out var c)) return null;
        if (c == null)
        {
            _controllers.Remove(name);
            return null;
        }
        return c;
    }

    [LuaIgnore]
    public T? GetController<T>(string name) where T : ControllerBase => GetController(name) as T;

    [LuaIgnore]
    public T? GetController<T>() where T : ControllerBase => GetController(typeof(T).FullName!) as T;

    /// <summary>Destroys and forgets the cached controller of that name.</summary>
    public void RemoveController(string name)
    {
        if (name == null || !_controllers.Remove(name, out var c)) return;
        if (c != null) c.Release();
    }

    /// <summary>Destroys "ControllerRoot" with every controller on it.</summary>
    public void Dispose()
    {
        _controllers.Clear();
        var root = _controllerRoot;
        _controllerRoot = null;
        if (root != null) EngineObject.Destroy(root);
    }
}
