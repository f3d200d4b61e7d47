namespace Vorn.Engine;

public static partial class Resources
{
    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(EngineObject));

    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>
    /// Loads in a later frame; reading <see cref="ResourceRequest.asset"/> early loads at once. Images and
    /// sounds are read and decoded on a worker; their objects are made on the main thread.
    /// </summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ResourceFile? target = null;
        if (type != null && Split(path, "LoadAsync", false, out var dir, out var stem))
            target = FilesAt(dir, stem).FirstOrDefault(f => f.CanBe(type));
        if (target == null || target.Kind is not (ResourceFileKind.Image or ResourceFileKind.Audio) || Loaded(target))
        {
            var plain = new ResourceRequest(() => Load(path, type!));
            plain.Start();
            return plain;
        }
        var f = target;
        var work = Task.Run<object?>(() =>
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(f.FullPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            return f.Kind == ResourceFileKind.Image ? ImageAssets.Pixels(bytes, out _) : AudioClip.TryDecodeSamples(bytes, out _);
        });
        var r = new ResourceRequest(() =>
        {
            FinishPrepared(f, work);
            return Load(path, type!);
        });
        work.ContinueWith(_ => r.Start(), TaskScheduler.Default);
        return r;
    }

    private static bool Loaded(ResourceFile f)
    {
        var objs = f.Objects;
        return objs != null && objs.All(o => o != null);
    }

    /// <summary>Makes a file's objects from what a worker decoded, unless they exist already (main thread).</summary>
    private static void FinishPrepared(ResourceFile f, Task<object?> work)
    {
        object? prepared;
        try { prepared = work.GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogException(e); return; }
        if (Loaded(f) || f.Decoding) return;
        var revived = Revive(f);
        if (revived != null)
        {
            lock (_gate) f.Objects = revived;
            return;
        }
        EngineObject[]? objs = prepared switch
        {
            ImageAssets.DecodedImage px => Image(f, px),
            DecodedAudio pcm => [AudioClip.FromDecoded(pcm, f.Stem)],
            _ => null,   // failed: the ordinary load reports why
        };
        if (objs == null) return;
        foreach (var o in objs) AssetOrigins.FromResources(o, f.ResourcePath, o.name);
        lock (_gate) f.Objects = objs;
    }

    /// <summary>
    /// Lets go of every cached built-in resource in a later frame: an object nobody holds any more is
    /// freed, one still held is found again by its next load. Bundles are not touched.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new ContentOperation(ReleaseUnused);
}
