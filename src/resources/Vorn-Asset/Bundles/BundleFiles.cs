using Vorn.Engine;

namespace Vorn;

/// <summary>
/// What the bundle loaders know about bundle files: the content root, full names (lower case with
/// the suffix), the stored path behind a name (through the path map), the unwrap values, the
/// dependency manifest and its closures. Both loaders and the facade go through here from a name
/// to an <see cref="AssetBundle"/>; a path that would leave the content root counts as missing.
/// </summary>
internal sealed class BundleFiles
{
    private readonly Dictionary<string, List<string>> _dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _depthDependencies = new(StringComparer.Ordinal);

    /// <summary>The bundle file suffix, appended to names that lack it.</summary>
    public static string Suffix { get; set; } = ".ab";

    public string? BaseUrl { get; private set; }
    public byte EncryptKey { get; private set; }
    public int EncryptSpace { get; private set; }
    public byte DirtyKey { get; private set; }
    public Dictionary<string, string>? PathMapping { get; private set; }
    public AssetBundleManifest? Manifest { get; private set; }

    /// <summary>Whether the files are wrapped (filler or XOR) and go through memory.</summary>
    public bool Wrapped => EncryptKey != 0 || DirtyKey != 0;

    public void SetUnwrap(byte encryptKey, int encryptSpace, byte dirtyKey, Dictionary<string, string>? pathMapping)
    {
        EncryptKey = encryptKey;
        EncryptSpace = encryptSpace;
        DirtyKey = dirtyKey;
        PathMapping = pathMapping;
    }

    /// <summary>Sets the content root and reads the dependency manifest from the manifest bundle; false when there is none.</summary>
    public bool SetBaseUrl(string baseUrl, string manifestBundle, out string manifestPath)
    {
        BaseUrl = baseUrl;
        _dependencies.Clear();
        _depthDependencies.Clear();
        manifestPath = RealPath(manifestBundle);
        var bundle = Load(manifestBundle);
        if (bundle == null) return false;
        Manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        bundle.Unload(false);
        return true;
    }

    public void Forget() => Manifest = null;

    /// <summary>The full name: lower case, with the suffix appended unless present.</summary>
    public static string RealName(string abName)
    {
        var lower = (abName ?? string.Empty).ToLowerInvariant();
        var ext = Suffix.ToLowerInvariant();
        return ext.Length > 0 && lower.EndsWith(ext, StringComparison.Ordinal) ? lower : lower + ext;
    }

    /// <summary>The bundle file's path: the mapped path (when the map holds the name) or the name under the content root.</summary>
    public string RealPath(string abRealName)
    {
        var stored = abRealName ?? string.Empty;
        if (stored != ABFacade.ManifestBundleName && PathMapping != null && PathMapping.TryGetValue(stored, out var mapped)) stored = mapped;
        return Path.Combine(BaseUrl ?? string.Empty, stored);
    }

    /// <summary>The unwrapped bytes of a bundle file (filler dropped, XOR undone).</summary>
    public byte[]? RawBytes(byte[] bytes) => FileMapping.RawBytes(bytes, EncryptKey, EncryptSpace, DirtyKey);

    /// <summary>Loads a bundle file now; null (logged when refused or unreadable) when it cannot be loaded.</summary>
    public AssetBundle? Load(string abRealName)
    {
        var path = Locate(abRealName);
        if (path == null) return null;
        try
        {
            if (!Wrapped) return AssetBundle.LoadFromFile(path);
            var raw = RawBytes(File.ReadAllBytes(path));
            return raw == null ? null : AssetBundle.LoadFromMemory(raw);
        }
        catch (Exception e)
        {
            Vorn.Engine.Debug.LogError("ABFacade: " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Starts loading a bundle file; null (logged when refused or unreadable) when it cannot be loaded.</summary>
    public AssetBundleCreateRequest? LoadAsync(string abRealName)
    {
        var path = Locate(abRealName);
        if (path == null) return null;
        try
        {
            if (!Wrapped) return AssetBundle.LoadFromFileAsync(path);
            var raw = RawBytes(File.ReadAllBytes(path));
            return raw == null ? null : AssetBundle.LoadFromMemoryAsync(raw);
        }
        catch (Exception e)
        {
            Vorn.Engine.Debug.LogError("ABLoaderAsync: " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The existing file of a bundle inside the content root, or null (a path outside is logged).</summary>
    private string? Locate(string abRealName)
    {
        var path = RealPath(abRealName);
        if (!string.IsNullOrEmpty(BaseUrl) && !ContentPaths.IsInside(BaseUrl, path))
        {
            Vorn.Engine.Debug.LogError("ABFacade: refusing a bundle path outside the content root: " + path);
            return null;
        }
        return File.Exists(path) ? path : null;
    }

    /// <summary>The direct dependencies from the manifest (remembered).</summary>
    public List<string> Dependencies(string abRName)
    {
        if (Manifest == null)
        {
            Logger.LogWarning("Manifest未初始化无法读取依赖关系");
            return new List<string>();
        }
        if (_dependencies.TryGetValue(abRName, out var memo)) return memo;
        var list = new List<string>(Manifest.GetAllDependencies(abRName));
        _dependencies[abRName] = list;
        return list;
    }

    /// <summary>The dependency closure in load order (depth first, each once, never the bundle itself).</summary>
    public List<string> DepthDependencies(string abRName)
    {
        if (Manifest == null)
        {
            Logger.LogWarning("Manifest未初始化无法读取依赖关系");
            return new List<string>();
        }
        if (_depthDependencies.TryGetValue(abRName, out var memo)) return memo;
        var list = new List<string>();
        void Walk(string x, int depth)
        {
            if (depth > 256) return;
            foreach (var d in Dependencies(x))
            {
                if (d == abRName || list.Contains(d)) continue;
                list.Add(d);
                Walk(d, depth + 1);
            }
        }
        Walk(abRName, 0);
        _depthDependencies[abRName] = list;
        return list;
    }
}
