using Vorn.Engine;

/// <summary>The start scene: the object "Main" with <see cref="USceneMain"/>, and the channel callbacks' receiver.</summary>
public static class StartScene
{
    public const string SceneName = "Start";

    /// <summary>Registers the scene's builder with the scene manager.</summary>
    public static void Register() => SceneManager.RegisterScene(SceneName, _ => Build());

    /// <summary>Builds the scene's objects in the active scene.</summary>
    public static void Build()
    {
        var channel = new GameObject(EventHandle.ObjectName);
        EngineObject.DontDestroyOnLoad(channel);
        channel.AddComponent<EventHandle>();
        new GameObject(USceneMain.MainObjectName).AddComponent<USceneMain>();
    }
}
