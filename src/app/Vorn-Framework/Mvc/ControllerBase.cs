namespace Vorn.Framework;

/// <summary>
/// Base of the controllers, created by class name on "ControllerRoot" for a command. A
/// controller that sets <see cref="cache"/> in its creation hook is kept for later commands.
/// The shortcuts do nothing (or answer none) while no facade exists.
/// </summary>
[LuaExpose]
public class ControllerBase : BaseMono
{
    /// <summary>Keep this controller for later commands.</summary>
    public bool cache;

    /// <summary>Runs command <paramref name="cmdId"/>; the base answers none.</summary>
    public virtual object? ExecuteCommand(int cmdId, object[]? cmdArgs) => null;

    [LuaIgnore]
    public void PostNotification(string name, object[]? args)
    {
        if (Facade.HasInstance) Facade.Instance.PostNotification(name, args);
    }

    [LuaIgnore]
    public object? SendCommand(string controllerName, int cmdId, object? cmdBody)
        => Facade.HasInstance ? Facade.Instance.SendCommand(controllerName, cmdId, new[] { cmdBody! }) : null;

    [LuaIgnore]
    public T? GetProxy<T>(string proxyName) where T : ProxyBase
        => Facade.HasInstance ? Facade.Instance.proxyCore!.GetProxy<T>(proxyName) : null;

    /// <summary>The active view of that name.</summary>
    [LuaIgnore]
    public ViewBase? GetView(string viewName) => Facade.HasInstance ? Facade.Instance.viewCore?.GetActiveView(viewName) : null;

    [LuaIgnore]
    public T? GetView<T>(string viewName) where T : ViewBase => GetView(viewName) as T;

    /// <summary>Shows the view on its own layer.</summary>
    [LuaIgnore]
    public void ShowView(string viewName, object[]? args)
    {
        if (Facade.HasInstance) Facade.Instance.viewCore?.ShowViewToLayer(viewName, -1, args);
    }

    [LuaIgnore]
    public void HideView(string viewName)
    {
        if (Facade.HasInstance) Facade.Instance.viewCore?.HideView(viewName, false);
    }

    [LuaIgnore]
    public void GoBackScene()
    {
        if (Facade.HasInstance) Facade.Instance.viewCore?.GoBackScene();
    }

    [LuaIgnore]
    public void AddObserver(string name, Delegates.D_ParamsObj func, bool coverBefore, bool once, object? followData)
    {
        if (Facade.HasInstance) Facade.Instance.AddObserver(name, func, coverBefore, once, followData);
    }

    [LuaIgnore]
    public void RemoveObserver(string name, Delegates.D_ParamsObj func)
    {
        if (Facade.HasInstance) Facade.Instance.RemoveObserver(name, func);
    }
}
