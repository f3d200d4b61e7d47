namespace Vorn;

/// <summary>
/// What the two remote-text utilities share: where the texts are fetched from
/// (<see cref="RemotePath"/>) and the local cache file "LanguageRemote.txt" that fetched texts are
/// appended to. Each utility is a singleton of its own with its own cache.
/// </summary>
public abstract class RemoteTextUtil<T> : PlainSingle<T> where T : RemoteTextUtil<T>, new()
{
    internal readonly RemoteTextCache cache = new();

    /// <summary>The remote root of the texts.</summary>
    public string RemotePath
    {
        get => cache.RemotePath;
        set => cache.RemotePath = value ?? "";
    }

    /// <summary>Writing a folder sets the cache file to that folder followed by "/LanguageRemote.txt"; reading gives the file's full path.</summary>
    public string? LocalPath
    {
        get => cache.LocalPath;
        set => cache.LocalPath = value;
    }

    /// <summary>Stores a fetched text in the table and queues its cache record (written 20 s later).</summary>
    public void SaveText(int id, string content) => cache.SaveText(id, content);

    /// <summary>The whole cache file as text; a missing file is created empty.</summary>
    public string GetAllText() => cache.GetAllText();

    public override void Dispose()
    {
        cache.Clear();
        base.Dispose();
    }
}
