namespace Vorn.Engine;

/// <summary>
/// A loaded bundle: a named set of assets read from the container of docs/content-format.md.
/// <para>
/// Asset names match without regard to letter case, by full path ("ui/main/Logo.png"), by file
/// name ("Logo.png") or by object name ("Logo"). Objects loaded from a bundle are kept: loading
/// the same asset again gives the same object until it is destroyed or the bundle is unloaded
/// with <c>unloadAllLoadedObjects</c>. A bundle name can be loaded only once at a time.
/// </para>
/// Every failure is logged and answered with null (or an empty result); nothing here throws to
/// its caller, whatever the bytes hold.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private static readonly object _gate = new();
    private static readonly Dictionary<string, AssetBundle> _loaded = new(StringComparer.OrdinalIgnoreCase);

    private BundleFile? _file;
    private EngineObject?[] _objects;
    /// <summary>Image, sound and font entries whose bytes did not decode: they answer null at once rather than decoding again.</summary>
    private bool[] _failed;
    private readonly Dictionary<string, List<int>> _index = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Entries being decoded now; a reference back to one of them is a cycle.</summary>
    private HashSet<int>? _decoding;

    /// <summary>A new engine loop drops every object of the old one: loaded bundles are forgotten with it.</summary>
    static AssetBundle()
    {
        EngineLoop.started += _ =>
        {
            lock (_gate) _loaded.Clear();
        };
    }

    private AssetBundle(BundleFile file)
    {
        _file = file;
        _objects = new EngineObject?[file.Entries.Length];
        _failed = new bool[file.Entries.Length];
        name = file.Name;
        for (int i = 0; i < file.Entries.Length; i++)
        {
            var e = file.Entries[i];
            AddKey(e.Path, i);
            AddKey(e.Path[(e.Path.LastIndexOf('/') + 1)..], i);
            AddKey(e.Name, i);
        }
    }

    private void AddKey(string key, int i)
    {
        if (!_index.TryGetValue(key, out var list)) _index[key] = list = new List<int>(1);
        if (list.Count == 0 || list[^1] != i) list.Add(i);
    }

    /// <summary>The bundles this one names as its direct dependencies.</summary>
    internal IReadOnlyList<string> Dependencies => _file?.Dependencies ?? [];

    // ---- creation ---------------------------------------------------------------------------

    /// <summary>Loads a bundle file; null (with an error logged) when it is missing, damaged or already loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var bytes = ReadFile(path, out var error);
        if (bytes == null)
        {
            Debug.LogError($"AssetBundle.LoadFromFile: cannot read '{path}': {error}");
            return null;
        }
        return Register(Parse(bytes, path));
    }

    /// <summary>Loads a bundle from bytes (they are copied); null (with an error logged) when damaged or already loaded.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        if (binary == null)
        {
            Debug.LogError("AssetBundle.LoadFromMemory: no bytes given");
            return null;
        }
        return Register(Parse((byte[])binary.Clone(), "memory"));
    }

    internal static byte[]? ReadFile(string path, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrEmpty(path)) { error = "empty path"; return null; }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long len = fs.Length;
            if (len > Array.MaxLength) { error = $"file too large ({len} bytes)"; return null; }
            var bytes = new byte[len];
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Parses without registering; thread-safe (touches no engine state besides the log).</summary>
    internal static BundleFile? Parse(byte[] bytes, string source)
    {
        var file = BundleFormat.TryRead(bytes, out var error);
        if (file == null) Debug.LogError($"AssetBundle: cannot load from {source}: {error}");
        return file;
    }

    /// <summary>Makes the parsed bundle a loaded one; null when its name is loaded already.</summary>
    internal static AssetBundle? Register(BundleFile? file)
    {
        if (file == null) return null;
        lock (_gate)
        {
            if (_loaded.TryGetValue(file.Name, out var other) && other != null)
            {
                Debug.LogError($"AssetBundle '{file.Name}' is already loaded; unload it before loading it again");
                return null;
            }
            var ab = new AssetBundle(file);
            _loaded[file.Name] = ab;
            return ab;
        }
    }

    /// <summary>Every bundle loaded now, in no fixed order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (_gate) return [.. _loaded.Values];
    }

    /// <summary>The loaded bundle of that name, or null.</summary>
    internal static AssetBundle? FindLoaded(string bundleName)
    {
        lock (_gate) return _loaded.TryGetValue(bundleName, out var ab) && ab != null ? ab : null;
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var ab in GetAllLoadedAssetBundles()) ab.Unload(unloadAllObjects);
    }

    // ---- contents ---------------------------------------------------------------------------

    /// <summary>The full paths of every asset, in table order (an image's texture and sprite share one path and are listed once).</summary>
    public string[] GetAllAssetNames()
    {
        if (!Alive("GetAllAssetNames")) return [];
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        foreach (var e in _file!.Entries) if (seen.Add(e.Path)) names.Add(e.Path);
        return [.. names];
    }

    /// <summary>True when an asset answers to <paramref name="name"/>.</summary>
    public bool Contains(string name) => _file != null && !IsDestroyed && name != null && _index.ContainsKey(name);

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The first asset answering to <paramref name="name"/> whose object is a <paramref name="type"/>, or null.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!Alive("LoadAsset")) return null;
        if (string.IsNullOrEmpty(name)) { Debug.LogError($"AssetBundle '{this.name}'.LoadAsset: empty asset name"); return null; }
        if (type == null) { Debug.LogError($"AssetBundle '{this.name}'.LoadAsset: no type given for '{name}'"); return null; }
        if (!_index.TryGetValue(name, out var list)) return null;
        foreach (var i in list)
        {
            if (!Matches(i, type)) continue;
            return Load(i);
        }
        return null;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => [.. LoadAllAssets(typeof(T)).OfType<T>()];

    /// <summary>Every asset whose object is a <paramref name="type"/>, in table order; entries that fail to decode are left out.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        if (!Alive("LoadAllAssets")) return [];
        if (type == null) { Debug.LogError($"AssetBundle '{name}'.LoadAllAssets: no type given"); return []; }
        var result = new List<EngineObject>();
        for (int i = 0; i < _objects.Length; i++)
        {
            if (!Matches(i, type)) continue;
            var o = Load(i);
            if (o != null) result.Add(o);
        }
        return [.. result];
    }

    internal bool Matches(int i, Type type)
    {
        var t = AssetDecoders.TypeOf(_file!.Entries[i].Kind);
        // An entry of an unknown kind answers untyped loads, which then report it.
        return t == null ? type == typeof(EngineObject) : type.IsAssignableFrom(t);
    }

    /// <summary>Index of the asset a typed load of <paramref name="name"/> would give, or -1.</summary>
    internal int Find(string name, Type type)
    {
        if (_file == null || IsDestroyed || string.IsNullOrEmpty(name) || type == null) return -1;
        if (!_index.TryGetValue(name, out var list)) return -1;
        foreach (var i in list) if (Matches(i, type)) return i;
        return -1;
    }

    /// <summary>The object of entry <paramref name="i"/>, decoding it on first use.</summary>
    internal EngineObject? Load(int i)
    {
        var o = _objects[i];
        if (o != null || _failed[i]) return o;
        var file = _file!;
        var e = file.Entries[i];
        _decoding ??= [];
        if (!_decoding.Add(i))
        {
            Debug.LogError($"AssetBundle '{file.Name}': asset '{e.Path}' refers back to itself while it loads; the inner reference stays empty");
            return null;
        }
        try { o = AssetDecoders.Decode(this, file, e); }
        finally { _decoding.Remove(i); }
        if (_file == null) return o;   // unloaded while it decoded
        _objects[i] = o;
        if (o != null) AssetOrigins.FromBundle(o, file.Name, e.Path);
        else _failed[i] = (AssetKind)e.Kind is AssetKind.Texture or AssetKind.AudioClip or AssetKind.Font;   // decided by the bytes alone
        return o;
    }

    private bool Alive(string what)
    {
        if (_file != null && !IsDestroyed) return true;
        Debug.LogError($"AssetBundle.{what}: the bundle '{name}' has been unloaded");
        return false;
    }

    /// <summary>A bundle cannot be cloned: <c>Instantiate</c> of a bundle is refused.</summary>
    protected override EngineObject? CreateCopy() => null;

    // ---- unloading --------------------------------------------------------------------------

    /// <summary>
    /// Frees the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it
    /// is destroyed too; without, they stay usable. Afterwards the name can be loaded again.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_file == null) return;
        lock (_gate)
        {
            if (_loaded.TryGetValue(_file.Name, out var me) && ReferenceEquals(me, this)) _loaded.Remove(_file.Name);
        }
        if (unloadAllLoadedObjects)
            foreach (var o in _objects)
                if (o != null) DestroyAsset(o);
        _objects = [];
        _failed = [];
        _index.Clear();
        _file = null;
        MarkDestroyed();
    }

    internal static void DestroyAsset(EngineObject o) => DestroyImmediate(o);
}
