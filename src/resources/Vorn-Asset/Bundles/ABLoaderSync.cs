/*
 * Loads bundles and assets before returning to the caller. The asset entries go through LoadOne or
 * LoadMany, and typed and untyped calls differ in the functions they pass for testing a cached
 * object and for loading. Both methods try the asset cache, then call DownloadAB, read the bundle
 * back from the bundle cache and finish with a sweep of bundles without a hold. DownloadAB returns
 * nothing, so a null read back from that cache is the sign of failure.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>The synchronous loads of the bundle facade: bundles with their dependencies, and assets out of them.</summary>
public sealed class ABLoaderSync : Behaviour
{
    private ABFacade? _mgr;

    public void Initialize(ABFacade mgr) => _mgr = mgr;

    private ABFacade Mgr => _mgr == null ? ABFacade.Instance : _mgr;

    private ABCache Cache => Mgr.abCache!;

    /// <summary>
    /// Loads a bundle (its closure first, with <paramref name="downloadDependencies"/>) from the
    /// cache, an in-flight asynchronous creation (finished at once) or its file, and registers it
    /// with <paramref name="cacheAB"/> on every call.
    /// </summary>
    public void DownloadAB(string abRName, bool cacheAB, bool downloadDependencies = true)
    {
        // Dependencies come first and get the same cacheAB as the bundle. The list is already the
        // closure, so the nested calls do not expand it again.
        if (downloadDependencies)
            foreach (var d in Mgr.files.DepthDependencies(abRName)) DownloadAB(d, cacheAB, false);
        var ab = Cache.GetABCache(abRName);
        if (ab == null)
        {
            // A bundle in asynchronous creation is taken from there instead of being opened a
            // second time from its file. If that creation yields null, the file is tried below.
            var loader = Mgr.abAsync;
            var creating = loader == null ? null : loader.GetABCreating(abRName);
            if (creating != null) ab = creating.assetBundle;
        }
        if (ab == null)
        {
            // Checked just when a file has to be read, so cached bundles are served without a base
            // URL.
            if (string.IsNullOrEmpty(Mgr.BaseUrl))
            {
                Vorn.Engine.Debug.LogError(string.Format("ABFacade.BaseUrl 未初始化。同步加载{0}", abRName));
                return;
            }
            ab = Mgr.files.Load(abRName);
            if (ab == null)
            {
                Mgr.Missing(abRName);
                Vorn.Engine.Debug.LogError(string.Format("同步加载AssetBundle错误,abRealName={0} path={1}", abRName, Mgr.files.RealPath(abRName)));
                return;
            }
        }
        Cache.AddABCache(abRName, ab, cacheAB);
    }

    public void LoadAB(string abName, bool cacheAB, bool cacheAllAsset)
    {
        var r = BundleFiles.RealName(abName);
        DownloadAB(r, cacheAB, true);
        var ab = Cache.GetABCache(r);
        if (ab == null || !cacheAllAsset) return;
        // Assets are stored under their own name, so a later LoadAsset hits the cache if it asks
        // with that same name. No sweep is started here, so a bundle loaded without a hold is not
        // cleared by this call.
        foreach (var asset in ab.LoadAllAssets())
            if (asset != null) Cache.AddAssetCache(r, asset.name, asset);
    }

    public void LoadAB(List<string> abNames, bool cacheAB, bool cacheAllAsset)
    {
        if (abNames == null) return;
        foreach (var n in abNames) LoadAB(n, cacheAB, cacheAllAsset);
    }

    /// <summary>One asset; a type of none takes any cached object and loads by name alone.</summary>
    public EngineObject? LoadAsset(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, Type? assetType) =>
        LoadOne(abName, assetName, cacheAB, cacheAsset, instantiate,
            o => o != null,
            ab => assetType == null ? ab.LoadAsset(assetName) : ab.LoadAsset(assetName, assetType));

    /// <summary>One asset of type T; a cached object of another type counts as not cached.</summary>
    public T? LoadAsset<T>(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate) where T : EngineObject =>
        LoadOne(abName, assetName, cacheAB, cacheAsset, instantiate, o => o is T, ab => ab.LoadAsset<T>(assetName)) as T;

    /// <summary>
    /// fits decides whether the cached object will do. It has to reject null, as the tests passed
    /// by both callers do, because a miss arrives as null. On a hit the bundle is not loaded and
    /// cacheAB has no effect.
    /// </summary>
    private EngineObject? LoadOne(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate,
        Func<EngineObject?, bool> fits, Func<AssetBundle, EngineObject?> load)
    {
        var r = BundleFiles.RealName(abName);
        var cached = Cache.GetAssetCache(r, assetName);
        if (fits(cached))
        {
            if (cacheAsset) Cache.AddAssetCache(r, assetName, cached);
            return instantiate ? EngineObject.Instantiate(cached!) : cached;
        }
        DownloadAB(r, cacheAB, true);
        var ab = Cache.GetABCache(r);
        if (ab == null) return null;
        var asset = load(ab);
        EngineObject? result = null;
        if (asset != null)
        {
            if (cacheAsset) Cache.AddAssetCache(r, assetName, asset);
            result = instantiate ? EngineObject.Instantiate(asset) : asset;
        }
        // Comes last because the sweep may unload the bundle just used; by now the asset has been
        // taken out and any copy made.
        Cache.ClearABNoCached(false);
        return result;
    }

    public List<EngineObject?>? LoadAsset(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate, Type? assetType) =>
        LoadMany(abName, assetNames, cacheAB, cacheAsset, instantiate,
            o => o != null,
            ab => n => assetType == null ? ab.LoadAsset(n) : ab.LoadAsset(n, assetType));

    public List<T?>? LoadAsset<T>(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate) where T : EngineObject
    {
        var list = LoadMany(abName, assetNames, cacheAB, cacheAsset, instantiate, o => o is T, ab => n => ab.LoadAsset<T>(n));
        // A null list, meaning the bundle failed to load, is passed on as null; null entries for
        // missing assets keep their positions.
        return list?.Select(o => o as T).ToList();
    }

    /// <summary>
    /// Returns null when the bundle cannot be loaded, but a list with null entries when single
    /// assets are missing. A null or empty name list gives an empty list without touching the
    /// bundle.
    /// </summary>
    private List<EngineObject?>? LoadMany(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate,
        Func<EngineObject?, bool> fits, Func<AssetBundle, Func<string, EngineObject?>> loader)
    {
        var r = BundleFiles.RealName(abName);
        assetNames ??= new List<string>();
        var result = new List<EngineObject?>(new EngineObject?[assetNames.Count]);
        bool allCached = true;
        for (int i = 0; i < assetNames.Count; i++)
        {
            var c = Cache.GetAssetCache(r, assetNames[i]);
            // One miss ends this pass, and then the names are all loaded from the bundle,
            // including those already found here.
            if (!fits(c)) { allCached = false; break; }
            result[i] = c;
        }
        if (allCached)
        {
            for (int i = 0; i < assetNames.Count; i++)
            {
                if (cacheAsset) Cache.AddAssetCache(r, assetNames[i], result[i]);
                if (instantiate) result[i] = EngineObject.Instantiate(result[i]!);
            }
            return result;
        }
        DownloadAB(r, cacheAB, true);
        var ab = Cache.GetABCache(r);
        if (ab == null) return null;
        var load = loader(ab);
        for (int i = 0; i < assetNames.Count; i++)
        {
            var asset = load(assetNames[i]);
            // The slot may still hold an object from the first pass. With a cached and b not, slot
            // 0 is already filled, so a failed load of a has to set it back to null.
            if (asset == null) { result[i] = null; continue; }
            if (cacheAsset) Cache.AddAssetCache(r, assetNames[i], asset);
            result[i] = instantiate ? EngineObject.Instantiate(asset) : asset;
        }
        Cache.ClearABNoCached(false);
        return result;
    }

    public void Dispose() => StopAllCoroutines();

    public void OnGC() { }
}
