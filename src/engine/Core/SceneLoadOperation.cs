namespace Vorn.Engine;

/// <summary>
/// A scene load started with <see cref="SceneManager.LoadSceneAsync(string)"/>: the load happens
/// at the start of the next frame in which activation is allowed; until then progress stays at 0.9.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName)
    {
        this.sceneName = sceneName;
    }

    public string sceneName { get; }

    internal void Begin()
    {
        SetProgress(0.9f);
        Complete();
    }

    protected override void OnCompleted() => EngineLoop.Current.LoadSceneNow(sceneName);
}
