using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// The view manager the facade owns: view descriptions, layers, scenes and panels. The facade
/// starts it with the UI root, lets it release hidden views in every collection pass and
/// disposes it with itself.
/// </summary>
[LuaExpose]
public partial class ViewCore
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
        Layers.rootTrans = uiRoot;
        StartManagers();
    }

    /// <summary>The collection pass.</summary>
    [LuaIgnore]
    public void OnGC() => OnGCViews();

    public void Dispose()
    {
        DisposeManagers();
        UIRoot = null;
        UICamera = null;
    }
}
