namespace Vorn.Engine;

public static partial class Resources
{
    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(EngineObject));

    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>Loads in a later frame; reading <see cref="ResourceRequest.asset"/> early loads at once.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var r = new ResourceRequest(() => Load(path, type));
        r.Start();
        return r;
    }

    /// <summary>
    /// Lets go of every cached built-in resource in a later frame: an object nobody holds any more is
    /// freed, one still held is found again by its next load. Bundles are not touched.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new ContentOperation(ReleaseUnused);
}
