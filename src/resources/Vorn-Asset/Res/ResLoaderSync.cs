using Vorn.Engine;

namespace Vorn;

/// <summary>Synchronous loads from the built-in resources folder through the facade's cache.</summary>
public sealed class ResLoaderSync
{
    private readonly ResFacade _mgr;

    public ResLoaderSync(ResFacade mgr) { _mgr = mgr; }

    public EngineObject? Load(string path, bool cacheAsset, bool ins) => Load(path, typeof(EngineObject), cacheAsset, ins);

    /// <summary>The asset (or a clone of it with <paramref name="ins"/>); each caching load owns one hold, also when served from the cache.</summary>
    public EngineObject? Load(string path, Type type, bool cacheAsset, bool ins)
    {
        type ??= typeof(EngineObject);
        var cache = _mgr.cache!;
        var asset = cache.GetAssetCache(path, type);
        if (asset == null)
        {
            Logger.LogFormat("sync Load assset frome resource folder ,path:{0},cache:{1},type:{2}", path, cacheAsset ? "True" : "False", type.FullName);
            asset = Resources.Load(_mgr.GetRealPath(path), type);
            if (asset == null)
            {
                Logger.LogFormat("Resources中找不到资源：{0}", path);
                return null;
            }
        }
        if (cacheAsset) cache.AddAssetCache(path, type, asset);
        return ins ? EngineObject.Instantiate(asset) : asset;
    }

    public T? Load<T>(string path, bool cacheAsset, bool ins) where T : EngineObject => Load(path, typeof(T), cacheAsset, ins) as T;

    public void Dispose() { }

    public void OnGC() { }
}
