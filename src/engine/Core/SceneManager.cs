namespace Vorn.Engine;

/// <summary>
/// Scenes by name. A scene is a builder of its start objects: <see cref="RegisterScene"/> names it,
/// <see cref="LoadScene"/> destroys every object not marked to survive
/// (<see cref="EngineObject.DontDestroyOnLoad"/>) and then runs the builder. A load asked for
/// during a frame happens at the end of that frame; outside a frame it happens at once.
/// Registrations belong to the current <see cref="EngineLoop"/>.
/// </summary>
public static class SceneManager
{
    /// <summary>Raised after a scene's builder has run.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Registers (or replaces) the builder of the scene <paramref name="name"/>; the first registered has build index 0.</summary>
    public static void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        var loop = EngineLoop.Current;
        if (!loop.SceneBuilders.ContainsKey(name)) loop.SceneOrder.Add(name);
        loop.SceneBuilders[name] = build;
    }

    public static bool IsRegistered(string name) => EngineLoop.Current.SceneBuilders.ContainsKey(name);

    /// <summary>Loads the registered scene <paramref name="sceneName"/>; an unknown name logs an error and changes nothing.</summary>
    public static void LoadScene(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) { Debug.LogError("LoadScene: no scene name"); return; }
        EngineLoop.Current.RequestSceneLoad(sceneName);
    }

    /// <summary>
    /// Loads the registered scene <paramref name="sceneName"/> at the start of the next frame (or,
    /// while <see cref="AsyncOperation.allowSceneActivation"/> is false, of the first frame after it
    /// is allowed). An unknown name logs an error and gives null.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || !IsRegistered(sceneName))
        {
            Debug.LogError("Scene '" + sceneName + "' couldn't be loaded because it has not been registered");
            return null;
        }
        var op = new SceneLoadOperation(sceneName);
        op.Begin();
        return op;
    }

    /// <summary>Loads the scene registered at <paramref name="buildIndex"/>.</summary>
    public static void LoadScene(int buildIndex)
    {
        var order = EngineLoop.Current.SceneOrder;
        if (buildIndex < 0 || buildIndex >= order.Count) { Debug.LogError("LoadScene: no scene at build index " + buildIndex); return; }
        LoadScene(order[buildIndex]);
    }

    /// <summary>The scene new objects are created in.</summary>
    public static Scene GetActiveScene() => new(EngineLoop.Current.ActiveSceneData);

    /// <summary>Loaded scenes: the active one (survivors live in a scene of their own, not counted).</summary>
    public static int sceneCount => 1;

    internal static void RaiseSceneLoaded(Scene scene)
    {
        var h = sceneLoaded;
        if (h is null) return;
        foreach (Action<Scene> a in h.GetInvocationList())
        {
            try { a(scene); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
