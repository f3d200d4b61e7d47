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

    /// <summary>
    /// Loads one asset in a later frame (see <see cref="LoadAsset(string, Type)"/>). Images and sounds
    /// are decoded on a worker; the object is made on the main thread.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        int i = Find(name, type);
        var file = _file;
        if (i < 0 || file == null || _objects[i] != null || _failed[i] || (AssetKind)file.Entries[i].Kind is not (AssetKind.Texture or AssetKind.AudioClip))
        {
            var plain = new AssetBundleRequest(() => IsDestroyed || _file == null ? null : LoadAsset(name, type));
            plain.Start();
            return plain;
        }
        var entry = file.Entries[i];
        var work = Task.Run<object?>(() => (AssetKind)entry.Kind == AssetKind.Texture
            ? ImageAssets.Pixels(file.Data(entry), out _)
            : AudioClip.TryDecodeSamples(file.Data(entry), out _));
        var r = new AssetBundleRequest(() => FinishPrepared(i, work));
        work.ContinueWith(_ => r.Start(), TaskScheduler.Default);
        return r;
    }

    /// <summary>Makes the object of entry <paramref name="i"/> from what a worker decoded (main thread).</summary>
    private EngineObject? FinishPrepared(int i, Task<object?> work)
    {
        object? prepared;
        try { prepared = work.GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogException(e); prepared = null; }
        if (IsDestroyed || _file == null) return null;
        if (_objects[i] != null) return _objects[i];
        var e2 = _file.Entries[i];
        EngineObject? o = prepared switch
        {
            ImageAssets.DecodedImage px => ImageAssets.Texture(px, e2.Name),
            DecodedAudio pcm => AudioClip.FromDecoded(pcm, e2.Name),
            _ => null,
        };
        if (o == null) return Load(i);   // decoding failed: the ordinary load reports why
        _objects[i] = o;
        AssetOrigins.FromBundle(o, _file.Name, e2.Path);
        return o;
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
