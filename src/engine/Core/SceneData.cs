/*
 * Holds the mutable state that Scene values point to, so a change here shows through each of them.
 */
namespace Vorn.Engine;

/// <summary>A loaded scene's bookkeeping: its name and its root objects in order.</summary>
internal sealed class SceneData
{
    private static int _nextHandle;

    public SceneData(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        // Increment returns the new value: the first scene gets 1, leaving 0 to the default Scene.
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool Loaded { get; set; } = true;
    public readonly List<GameObject> Roots = new();

    public void AddRoot(GameObject go) => Roots.Add(go);

    public void RemoveRoot(GameObject go) => Roots.Remove(go);
}
