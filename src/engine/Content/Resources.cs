namespace Vorn.Engine;

/// <summary>
/// The built-in resources: files under <see cref="rootPath"/> (by default the folder "Resources"
/// beside the executable), named by their path below it without the extension, '/' separated,
/// letter case ignored ("UI/Logo" finds "ui/logo.png"). See docs/content-format.md for the file kinds.
/// <para>
/// A loaded object is kept: loading it again gives the same object until <see cref="UnloadAsset"/>,
/// <see cref="UnloadUnusedAssets"/> (once nothing else holds it) or its destruction. A path that is
/// rooted, empty in a part, or climbs out with ".." loads nothing. Nothing here throws to its caller.
/// </para>
/// </summary>
public static partial class Resources
{
    private static readonly object _gate = new();
    private static readonly Dictionary<string, ResourceFile> _files = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (DateTime Stamp, List<ResourceFile> Files)> _listings = new(StringComparer.Ordinal);
    private static string? _root;

    /// <summary>A new engine loop drops every object of the old one: the cache is emptied (the folder setting stays).</summary>
    static Resources()
    {
        EngineLoop.started += _ =>
        {
            lock (_gate)
            {
                _files.Clear();
                _listings.Clear();
                _weak.Clear();
            }
        };
    }

    /// <summary>The resources folder; setting it forgets every cached object.</summary>
    public static string rootPath
    {
        get => _root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            lock (_gate)
            {
                _root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
                _files.Clear();
                _listings.Clear();
                _weak.Clear();
            }
        }
    }

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The first object at <paramref name="path"/> that is a <paramref name="systemTypeInstance"/>, or null.</summary>
    public static EngineObject? Load(string path, Type systemTypeInstance)
    {
        if (systemTypeInstance == null) { Debug.LogError($"Resources.Load: no type given for '{path}'"); return null; }
        if (!Split(path, "Load", out var dir, out var stem)) return null;
        foreach (var f in FilesAt(dir, stem))
        {
            if (!f.CanBe(systemTypeInstance)) continue;
            foreach (var o in ObjectsOf(f))
                if (systemTypeInstance.IsInstanceOfType(o)) return o;
        }
        return null;
    }

    public static EngineObject[] LoadAll(string path) => LoadAll(path, typeof(EngineObject));

    public static T[] LoadAll<T>(string path) where T : EngineObject => [.. LoadAll(path, typeof(T)).OfType<T>()];

    /// <summary>
    /// Every object of that type in the folder at <paramref name="path"/> and its subfolders, and of the
    /// files named <paramref name="path"/>; "" means the whole resources folder. Sorted by path.
    /// </summary>
    public static EngineObject[] LoadAll(string path, Type systemTypeInstance)
    {
        if (systemTypeInstance == null) { Debug.LogError($"Resources.LoadAll: no type given for '{path}'"); return []; }
        var files = new List<ResourceFile>();
        if (path == null || path.Trim('/').Length == 0)
        {
            if (Directory.Exists(rootPath)) files.AddRange(FilesUnder(rootPath));
        }
        else
        {
            if (!Split(path, "LoadAll", out var dir, out var stem)) return [];
            files.AddRange(FilesAt(dir, stem));
            var folder = ResolveFolder([.. dir, stem]);
            if (folder != null) files.AddRange(FilesUnder(folder));
        }
        var result = new List<EngineObject>();
        foreach (var f in files)
        {
            if (!f.CanBe(systemTypeInstance)) continue;
            foreach (var o in ObjectsOf(f))
                if (systemTypeInstance.IsInstanceOfType(o)) result.Add(o);
        }
        return [.. result];
    }

    /// <summary>
    /// Forgets a loaded asset: the next load of its file makes new objects. Holders keep a working
    /// object. Scene objects and components are no assets: an error is logged.
    /// </summary>
    public static void UnloadAsset(EngineObject assetToUnload)
    {
        if (assetToUnload == null) return;
        if (!IsAsset(assetToUnload))
        {
            Debug.LogError($"Resources.UnloadAsset: '{assetToUnload.name}' is a scene object or component, not an asset");
            return;
        }
        lock (_gate)
        {
            foreach (var f in _files.Values)
                if (f.Objects != null && Array.IndexOf(f.Objects, assetToUnload) >= 0) f.Objects = null;
        }
    }

    // ---- paths ------------------------------------------------------------------------------

    /// <summary>Splits a resource path; false (with an error) for a path that could leave the folder.</summary>
    internal static bool Split(string path, string what, out string[] dir, out string stem) => Split(path, what, true, out dir, out stem);

    private static bool Split(string path, string what, bool log, out string[] dir, out string stem)
    {
        if (!SplitCore(path, out dir, out stem, out var error))
        {
            if (log) Debug.LogError($"Resources.{what}: {error}");
            return false;
        }
        return true;
    }

    private static bool SplitCore(string path, out string[] dir, out string stem, out string error)
    {
        error = string.Empty;
        dir = [];
        stem = string.Empty;
        if (string.IsNullOrEmpty(path)) { error = "empty path"; return false; }
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(path) || p.Contains(':'))
        { error = $"'{path}' is rooted; resource paths are relative to the resources folder"; return false; }
        var parts = p.Split('/');
        foreach (var s in parts)
        {
            if (s.Length == 0 || s == "." || s == ".." || s.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            { error = $"'{path}' is not a plain path inside the resources folder"; return false; }
        }
        dir = parts[..^1];
        stem = parts[^1];
        return true;
    }

    /// <summary>The folder for these parts below the root, each part matched exactly or else ignoring case; null when missing.</summary>
    private static string? ResolveFolder(string[] parts)
    {
        var cur = rootPath;
        if (!Directory.Exists(cur)) return null;
        foreach (var part in parts)
        {
            var exact = Path.Combine(cur, part);
            if (Directory.Exists(exact)) { cur = exact; continue; }
            string? found = null;
            try
            {
                found = Directory.GetDirectories(cur).Where(d => string.Equals(Path.GetFileName(d), part, StringComparison.OrdinalIgnoreCase))
                    .OrderBy(d => d, StringComparer.Ordinal).FirstOrDefault();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (found == null) return null;
            cur = found;
        }
        return cur;
    }

    private static IEnumerable<ResourceFile> FilesAt(string[] dir, string stem)
    {
        var folder = ResolveFolder(dir);
        if (folder == null) return [];
        return ListFiles(folder).Where(f => string.Equals(f.Stem, stem, StringComparison.OrdinalIgnoreCase));
    }

    private static IEnumerable<ResourceFile> FilesUnder(string folder)
    {
        var result = new List<ResourceFile>(ListFiles(folder));
        string[] subs;
        try { subs = Directory.GetDirectories(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { subs = []; }
        foreach (var d in subs.OrderBy(d => d, StringComparer.Ordinal)) result.AddRange(FilesUnder(d));
        return result;
    }

    /// <summary>The resource files directly in a folder, in the order of the extension table and then by name.</summary>
    private static List<ResourceFile> ListFiles(string folder)
    {
        // A folder's listing is kept until the folder itself changes (a file added, removed or renamed).
        DateTime stamp;
        try { stamp = Directory.GetLastWriteTimeUtc(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        lock (_gate)
            if (_listings.TryGetValue(folder, out var cached) && cached.Stamp == stamp) return cached.Files;
        var listed = ListFilesNow(folder);
        lock (_gate) _listings[folder] = (stamp, listed);
        return listed;
    }

    private static List<ResourceFile> ListFilesNow(string folder)
    {
        string[] names;
        try { names = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        var root = rootPath;
        var list = new List<ResourceFile>();
        foreach (var full in names.OrderBy(n => n, StringComparer.Ordinal))
        {
            if (!ResourceFileKinds.Classify(Path.GetFileName(full), out var kind, out var stem)) continue;
            if (!ContentPaths.IsInside(root, full)) continue; // a link leading out of the resources folder
            lock (_gate)
            {
                if (!_files.TryGetValue(full, out var f))
                {
                    var relDir = Path.GetRelativePath(root, folder).Replace('\\', '/');
                    var rp = relDir == "." ? stem : relDir + "/" + stem;
                    _files[full] = f = new ResourceFile { FullPath = full, ResourcePath = rp, Kind = kind };
                }
                list.Add(f);
            }
        }
        list.Sort((a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : string.CompareOrdinal(a.FullPath, b.FullPath));
        return list;
    }

    // ---- objects ----------------------------------------------------------------------------

    private static EngineObject[] ObjectsOf(ResourceFile f)
    {
        var objs = f.Objects;
        if (objs != null && objs.All(o => o != null)) return objs;
        if (f.Decoding)
        {
            Debug.LogError($"Resources: '{f.ResourcePath}' refers back to itself while it loads; the inner reference stays empty");
            return [];
        }
        f.Decoding = true;
        try { objs = Revive(f) ?? Decode(f); }
        finally { f.Decoding = false; }
        foreach (var o in objs) AssetOrigins.FromResources(o, f.ResourcePath, o.name);
        lock (_gate) f.Objects = objs;
        return objs;
    }

    private static EngineObject[] Decode(ResourceFile f)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(f.FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resources: cannot read '{f.ResourcePath}': {e.Message}");
            return [];
        }
        try
        {
            switch (f.Kind)
            {
                case ResourceFileKind.Text:
                    return [new TextAsset(bytes) { name = f.Stem }];
                case ResourceFileKind.Audio:
                    var clip = AudioClip.FromFileData(bytes, f.Stem);
                    return clip == null ? [] : [clip];
                case ResourceFileKind.Material:
                    var m = MaterialFormat.Decode(bytes, null, $"Resources: material '{f.ResourcePath}'", out var err);
                    if (m == null) { Debug.LogError($"Resources: material '{f.ResourcePath}' could not be decoded: {err}"); return []; }
                    m.name = f.Stem;
                    return [m];
                case ResourceFileKind.Image:
                    return Image(f, bytes);
                case ResourceFileKind.SkeletonData:
                    var sd = SkeletonDataFormat.Decode(bytes, null, null, $"Resources: skeleton '{f.ResourcePath}'", out var serr);
                    if (sd == null) { Debug.LogError($"Resources: skeleton '{f.ResourcePath}' could not be decoded: {serr}"); return []; }
                    sd.name = f.Stem;
                    return [sd];
                case ResourceFileKind.Font:
                    var font = AssetDecoders.FontAsset(bytes, f.Stem);
                    if (font == null) { Debug.LogError($"Resources: font '{f.ResourcePath}' could not be decoded"); return []; }
                    return [font];
                case ResourceFileKind.Prefab:
                    var go = PrefabFormat.Decode(bytes, null, $"Resources: prefab '{f.ResourcePath}'", out var perr);
                    if (go == null) { Debug.LogError($"Resources: prefab '{f.ResourcePath}' could not be loaded: {perr}"); return []; }
                    go.name = f.Stem;
                    return [go];
                default:
                    Debug.LogError($"Resources: '{f.ResourcePath}' has a kind this build cannot load");
                    return [];
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"Resources: '{f.ResourcePath}' could not be decoded: {e.GetType().Name}: {e.Message}");
            return [];
        }
    }

    private static EngineObject[] Image(ResourceFile f, byte[] bytes)
    {
        var px = ImageAssets.Pixels(bytes, out var error);
        if (px == null) { Debug.LogError($"Resources: image '{f.ResourcePath}' could not be decoded: {error}"); return []; }
        return Image(f, px.Value);
    }

    /// <summary>The texture, sprites and atlas of an image whose pixels are decoded (main thread).</summary>
    private static EngineObject[] Image(ResourceFile f, ImageAssets.DecodedImage px)
    {
        var tex = ImageAssets.Texture(px, f.Stem);
        var meta = SpriteMeta.Default(f.Stem);
        var sidecar = f.FullPath + ResourceFileKinds.SidecarSuffix;
        if (File.Exists(sidecar))
        {
            try
            {
                meta = SpriteMeta.Parse(File.ReadAllBytes(sidecar), f.Stem, out var err) ?? meta;
                if (err.Length > 0) Debug.LogError($"Resources: sprite metadata of '{f.ResourcePath}' is malformed ({err}); the whole image is one sprite");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Resources: cannot read the sprite metadata of '{f.ResourcePath}': {e.Message}");
            }
        }
        var list = new List<EngineObject> { tex };
        var sprites = meta.Sprites.Select(s => ImageAssets.Sprite(tex, s, meta.PixelsPerUnit)).ToList();
        list.AddRange(sprites);
        if (meta.Atlas) list.Add(new SpriteAtlas(sprites) { name = f.Stem });
        return [.. list];
    }

    /// <summary>Assets are every engine object that is no scene object or component.</summary>
    internal static bool IsAsset(EngineObject o) => !AssetRules.IsSceneObject(o);
}
