/*
 * Passes calls on to three helpers that live from Awake to OnDestroy: a synchronous loader, an
 * asynchronous one and the cache. An asynchronous load looks in the cache first and answers at
 * once on a hit; otherwise it joins or starts a request, whose engine load uses the path from
 * GetRealPath. With cacheAsset set it takes a hold under the caller's path and type, which is
 * given back through UnloadAsset.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Loads assets from the built-in resources folder, synchronously or asynchronously, through an
/// optional name-to-path map, keeping a reference-counted cache keyed by the caller's path and the
/// asset type. The built-in twin of <see cref="ABFacade"/>; host only.
/// </summary>
public sealed class ResFacade : MonoSingle<ResFacade>
{
    private Dictionary<string, string>? _pathMapping;

    public ResLoaderSync? loaderSync { get; private set; }
    public ResLoaderAsync? loaderAsync { get; private set; }
    public ResCache? cache { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        loaderSync = new ResLoaderSync(this);
        // This loader keeps only the facade and reads the cache at each load, so it can be built
        // before the cache.
        loaderAsync = new ResLoaderAsync(this);
        cache = new ResCache();
    }

    /// <summary>
    /// A new map affects engine loads started later; an asset already cached under the caller's
    /// path is still returned by LoadAsync, which checks the cache before mapping.
    /// </summary>
    public void Init(Dictionary<string, string>? pathMapping) => _pathMapping = pathMapping;

    public Dictionary<string, string>? pathMapping
    {
        get => _pathMapping;
        set => _pathMapping = value;
    }

    /// <summary>The mapped path when the map holds <paramref name="path"/>, else the path unchanged.</summary>
    public string GetRealPath(string path) =>
        path != null && _pathMapping != null && _pathMapping.TryGetValue(path, out var real) ? real : path ?? string.Empty;

    public EngineObject? Load(string path, bool cacheAsset, bool ins) => loaderSync!.Load(path, cacheAsset, ins);
    public EngineObject? Load(string path, Type type, bool cacheAsset, bool ins) => loaderSync!.Load(path, type, cacheAsset, ins);
    public T? Load<T>(string path, bool cacheAsset, bool ins) where T : EngineObject => loaderSync!.Load<T>(path, cacheAsset, ins);

    /// <summary>
    /// Each request with cacheAsset true adds its own hold, so two of them need two unloads even
    /// when one engine load served both.
    /// </summary>
    public EngineObject? LoadAsync(string path, bool cacheAsset, bool ins, Action<EngineObject?, string>? onLoadComplete) =>
        loaderAsync!.Load(path, cacheAsset, ins, onLoadComplete);
    public EngineObject? LoadAsync(string path, Type type, bool cacheAsset, bool ins, Action<EngineObject?, string>? onLoadComplete) =>
        loaderAsync!.Load(path, type, cacheAsset, ins, onLoadComplete);
    public T? LoadAsync<T>(string path, bool cacheAsset, bool ins, Action<T?, string>? onLoadComplete) where T : EngineObject =>
        loaderAsync!.Load(path, cacheAsset, ins, onLoadComplete);

    /// <summary>
    /// Gives a request only while its group waits; the group is removed before its callbacks run,
    /// so a callback gets null here unless a new load has begun.
    /// </summary>
    public ResourceRequest? GetResourceRequest(string path, Type type) => loaderAsync!.GetResourceRequest(path, type);
    /// <summary>
    /// Finds only loads made as EngineObject, since the type is part of the key.
    /// </summary>
    public ResourceRequest? GetResourceRequest(string path) => GetResourceRequest(path, typeof(EngineObject));

    public EngineObject? GetAssetCache(string path, Type assetType) => cache!.GetAssetCache(path, assetType);
    public void AddAssetCache(string path, Type assetType, EngineObject assetObj) => cache!.AddAssetCache(path, assetType, assetObj);
    public void UnloadAsset(string path, Type assetType) => cache!.UnloadAsset(path, assetType);

    public void UnloadAsset(string path, Type[] assetTypes)
    {
        if (assetTypes == null) return;
        // A type listed twice gives back two holds.
        foreach (var t in assetTypes) cache!.UnloadAsset(path, t);
    }

    public void UnloadAsset(string path) => cache!.UnloadAsset(path);

    public void ClearAssetNoCached(bool immediately) => cache!.ClearAssetNoCached(immediately);
    public void GC(bool immediately) => cache!.ClearAssetNoCached(immediately);
    public void Dump() => cache!.Dump();

    protected override void OnDestroy()
    {
        loaderSync = null;
        loaderAsync = null;
        cache?.Dispose();
        cache = null;
        base.OnDestroy();
    }
}
