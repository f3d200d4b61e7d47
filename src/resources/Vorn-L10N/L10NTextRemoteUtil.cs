using Vorn.Lua;

namespace Vorn;

/// <summary>
/// The remote texts of L10NTextRemote components: where they are fetched from (<see cref="RemotePath"/>)
/// and the local cache file "LanguageRemote.txt" that fetched texts are appended to.
/// </summary>
[LuaExpose]
public sealed class L10NTextRemoteUtil : PlainSingle<L10NTextRemoteUtil>
{
    internal readonly RemoteTextCache cache = new();

    public L10NTextRemoteUtil() { }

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
