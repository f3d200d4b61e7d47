namespace Vorn.Engine;

/// <summary>
/// An asynchronous load from a bundle: one asset (<see cref="ResourceRequest.asset"/>) or all
/// assets of a type (<see cref="allAssets"/>). Reading either early finishes the load at once.
/// </summary>
public sealed class AssetBundleRequest : ResourceRequest
{
    private readonly Func<EngineObject[]>? _loadAll;
    private EngineObject[] _all = [];

    internal AssetBundleRequest(Func<EngineObject?> load) : base(load) { }

    private AssetBundleRequest(Func<EngineObject[]> loadAll, bool _) : base(() => null) => _loadAll = loadAll;

    internal static AssetBundleRequest ForAll(Func<EngineObject[]> loadAll) => new(loadAll, true);

    /// <summary>The loaded objects: the one asset, or every asset of a load-all request.</summary>
    public EngineObject[] allAssets
    {
        get
        {
            Finish();
            return _all;
        }
    }

    private protected override void AfterLoad()
    {
        if (_loadAll != null)
        {
            try { _all = _loadAll(); }
            catch (Exception e) { Debug.LogException(e); }
            SetAsset(_all.Length > 0 ? _all[0] : null);
        }
        else
        {
            var a = LoadedAsset;
            _all = a != null ? [a] : [];
        }
    }
}
