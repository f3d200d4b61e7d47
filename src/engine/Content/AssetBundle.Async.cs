namespace Vorn.Engine;

public sealed partial class AssetBundle
{
    /// <summary>Loads a bundle file without blocking: read and checked on a worker, registered on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(() =>
    {
        var bytes = ReadFile(path, out var error);
        if (bytes == null)
        {
            Debug.LogError($"AssetBundle.LoadFromFileAsync: cannot read '{path}': {error}");
            return null;
        }
        return Parse(bytes, path);
    });

    /// <summary>Loads a bundle from bytes (copied at once) without blocking.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary)
    {
        var copy = binary == null ? null : (byte[])binary.Clone();
        return new(() =>
        {
            if (copy == null)
            {
                Debug.LogError("AssetBundle.LoadFromMemoryAsync: no bytes given");
                return null;
            }
            return Parse(copy, "memory");
        });
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads one asset in a later frame (see <see cref="LoadAsset(string, Type)"/>).</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var r = new AssetBundleRequest(() => IsDestroyed || _file == null ? null : LoadAsset(name, type));
        r.Start();
        return r;
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : EngineObject => LoadAllAssetsAsync(typeof(T));

    /// <summary>Loads every asset of a type in a later frame.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        var r = AssetBundleRequest.ForAll(() => IsDestroyed || _file == null ? [] : LoadAllAssets(type));
        r.Start();
        return r;
    }
}
