/*
 * Wraps a reference to SceneData in a small value whose copies all see the same live state, and
 * answers with neutral values (empty name, handle 0, build index -1) when there is none.
 */
namespace Vorn.Engine;

/// <summary>A handle on a loaded scene. The default value (and a template's scene) is not valid.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? Data;

    internal Scene(SceneData? data) => Data = data;

    public bool IsValid() => Data is { Loaded: true };

    public string name => Data?.Name ?? string.Empty;

    public int handle => Data?.Handle ?? 0;

    public int buildIndex => Data?.BuildIndex ?? -1;

    public bool isLoaded => Data is { Loaded: true };

    public int rootCount => Data?.Roots.Count ?? 0;

    /// <summary>
    /// Returns a copy, so callers can add or destroy roots while walking it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => Data is null ? Array.Empty<GameObject>() : Data.Roots.ToArray();

    public bool Equals(Scene other) => ReferenceEquals(Data, other.Data);

    public override bool Equals(object? obj) => obj is Scene s && Equals(s);

    /// <summary>
    /// Equal scenes share one SceneData and therefore one handle.
    /// </summary>
    public override int GetHashCode() => handle;

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public override string ToString() => name;
}
