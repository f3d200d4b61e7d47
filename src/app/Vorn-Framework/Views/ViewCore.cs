using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// The view manager the facade owns: view descriptions, layers, scenes and panels. The facade
/// starts it with the UI root, lets it release hidden views in every collection pass and
/// disposes it with itself.
/// </summary>
[LuaExpose]
public class ViewCore
{
    /// <summary>The root canvas's transform given at start-up.</summary>
    public Transform? UIRoot { get; private set; }

    /// <summary>The UI camera given at start-up.</summary>
    public Camera? UICamera { get; private set; }

    /// <summary>Start-up: the UI root, its camera and the resource path of the built-in view descriptions.</summary>
    [LuaIgnore]
    public void Init(Transform uiRoot, Camera uiCamera, string viewsPath)
    {
        UIRoot = uiRoot;
        UICamera = uiCamera;
    }

    /// <summary>The scene shown last, or none.</summary>
    public string? currentScene { get; private set; }

    /// <summary>
    /// Shows a native view of the game module: its object, named after the view, under the UI
    /// root. Until the view descriptions, layers and the life cycle come, every view counts as a
    /// scene and a show of the current scene is refused. Scripts and controllers call it the same
    /// way once the full routing is in place.
    /// </summary>
    public void ShowView(string viewName, object[]? args)
    {
        if (string.IsNullOrEmpty(viewName))
        {
            Debug.LogError("ShowView: the view name is empty");
            return;
        }
        if (viewName == currentScene)
        {
            Debug.LogError("试图切换场景至当前场景：" + viewName);
            return;
        }
        var type = Facade.HasInstance ? Facade.Instance.GetType(viewName) : null;
        if (!Facade.IsComponentOf(type, typeof(Behaviour)))
        {
            Logger.LogErrorFormat("View未定义,name={0}", viewName);
            return;
        }
        var go = new GameObject(viewName);
        if (UIRoot != null) go.transform.SetParent(UIRoot, false);
        go.AddComponent(type!);
        currentScene = viewName;
    }

    /// <summary>The collection pass.</summary>
    [LuaIgnore]
    public void OnGC() { }

    public void Dispose()
    {
        currentScene = null;
        UIRoot = null;
        UICamera = null;
    }
}
