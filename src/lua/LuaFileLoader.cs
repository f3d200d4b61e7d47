namespace Vorn.Lua;

/// <summary>
/// Finds script files for <c>require</c>, <c>dofile</c> and <c>loadfile</c>: in bundle mode first
/// in the named search bundles, then in the search paths (folders). A script path "a/b/Name" is
/// the asset "Name.lua.bytes" of the bundle "lua_a_b"; a script without a folder is in "lua".
/// The most recently created loader is the current one.
/// </summary>
public class LuaFileLoader : IDisposable
{
    private static LuaFileLoader? _current;
    private readonly List<string> _searchPaths = new();
    private readonly Dictionary<string, ILuaSearchBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>The loader the states use; a default one is made on first use.</summary>
    public static LuaFileLoader Current
    {
        get => _current ??= new LuaFileLoader();
        private set => _current = value;
    }

    public LuaFileLoader() => Current = this;

    /// <summary>Bundle mode: scripts are looked up in the search bundles first.</summary>
    public bool beBundle { get; set; }

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public IReadOnlyCollection<string> BundleNames => _bundles.Keys;

    /// <summary>Adds a folder to search (ignored when already present).</summary>
    public void AddSearchPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var full = Path.GetFullPath(path);
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    public bool RemoveSearchPath(string path) => _searchPaths.Remove(Path.GetFullPath(path));

    /// <summary>Registers a bundle under a name ("lua", "lua_ui_views", ...); a later one replaces it.</summary>
    public void AddSearchBundle(string name, ILuaSearchBundle bundle)
    {
        if (string.IsNullOrEmpty(name) || bundle == null) return;
        _bundles[name] = bundle;
    }

    /// <summary>Registers an engine asset bundle whose text assets are scripts.</summary>
    public void AddSearchBundle(string name, Vorn.Engine.AssetBundle bundle)
    {
        if (bundle == null) return;
        AddSearchBundle(name, new LuaAssetBundleSearch(bundle));
    }

    public bool RemoveSearchBundle(string name) => _bundles.Remove(name);

    public ILuaSearchBundle? GetSearchBundle(string name) => _bundles.TryGetValue(name, out var b) ? b : null;

    /// <summary>
    /// "a.b" and "a/b.lua" both give "a/b.lua"; backslashes become slashes. Null for names that
    /// leave the search roots ("..", absolute paths).
    /// </summary>
    public static string NormalizeFileName(string fileName)
    {
        var name = (fileName ?? string.Empty).Replace('\\', '/').Trim();
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        name = name.Replace('.', '/');
        return name + ".lua";
    }

    private static bool IsSafe(string name)
    {
        if (name.Length == 0 || name.StartsWith('/') || name.Contains(':')) return false;
        foreach (var part in name.Split('/'))
            if (part == ".." || part == ".") return false;
        return true;
    }

    /// <summary>The bundle name and asset name under which a script is stored.</summary>
    public static (string bundle, string asset) BundleLocation(string fileName)
    {
        var name = fileName.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        string file = slash < 0 ? name : name[(slash + 1)..];
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        string bundle = slash < 0 ? "lua" : "lua_" + name[..slash].ToLowerInvariant().Replace('/', '_');
        return (bundle, file + ".bytes");
    }

    /// <summary>The full path of a script in the search paths, or null.</summary>
    public string? FindFile(string fileName)
    {
        var name = NormalizeFileName(fileName);
        if (!IsSafe(name)) return null;
        foreach (var root in _searchPaths)
        {
            var full = Vorn.Engine.ContentPaths.Resolve(root, name);
            if (full != null && File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The bytes of a script, or null when it is found nowhere.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var name = NormalizeFileName(fileName);
        if (!IsSafe(name)) return null;
        if (beBundle)
        {
            var bytes = ReadBundleFile(name);
            if (bytes != null) return bytes;
        }
        var path = FindFile(name);
        if (path == null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e)
        {
            Vorn.Engine.Debug.LogError("LuaFileLoader: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The bytes of a script in the search bundles, or null.</summary>
    public virtual byte[]? ReadBundleFile(string fileName)
    {
        var (bundle, asset) = BundleLocation(fileName);
        if (!_bundles.TryGetValue(bundle, out var b)) return null;
        try { return b.LoadAsset(asset); }
        catch (Exception e)
        {
            Vorn.Engine.Debug.LogError("LuaFileLoader: bundle " + bundle + " failed on " + asset + ": " + e.Message);
            return null;
        }
    }

    public virtual void Dispose()
    {
        _bundles.Clear();
        _searchPaths.Clear();
        if (ReferenceEquals(_current, this)) _current = null;
        GC.SuppressFinalize(this);
    }
}
