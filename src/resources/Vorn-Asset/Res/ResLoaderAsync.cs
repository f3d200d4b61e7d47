using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Asynchronous loads from the built-in resources folder: one engine load per (path, type) group,
/// however many requests join it; at completion the waiting requests are served newest first.
/// </summary>
public sealed class ResLoaderAsync
{
    /// <summary>One waiting load.</summary>
    public sealed class Request
    {
        public Action<EngineObject?, string>? onLoadComplete;
        public bool cacheAsset;
        public bool instantiate;
    }

    /// <summary>The requests waiting for one path and type.</summary>
    public sealed class Requests
    {
        public string path = string.Empty;
        public Type assetType = typeof(EngineObject);
        public ResourceRequest? resourceRequest;
        public List<Request> requestList = new();

        public (string, Type) key => GetKey(path, assetType);
    }

    private readonly ResFacade _mgr;
    private readonly Dictionary<(string, Type), Requests> _requestMap = new();

    public ResLoaderAsync(ResFacade mgr) { _mgr = mgr; }

    /// <summary>The group key: the path and the type together (never a text that two pairs could share).</summary>
    public static (string, Type) GetKey(string path, Type assetType) => (path, assetType);

    public EngineObject? Load(string path, bool cacheAsset, bool ins, Action<EngineObject?, string>? onLoadComplete) =>
        Load(path, typeof(EngineObject), cacheAsset, ins, onLoadComplete);

    /// <summary>The asset at once when cached (the callback has run), else none and the callback later.</summary>
    public EngineObject? Load(string path, Type type, bool cacheAsset, bool ins, Action<EngineObject?, string>? onLoadComplete)
    {
        type ??= typeof(EngineObject);
        var cache = _mgr.cache!;
        var asset = cache.GetAssetCache(path, type);
        if (asset != null)
        {
            if (cacheAsset) cache.AddAssetCache(path, type, asset);
            var obj = ins ? EngineObject.Instantiate(asset) : asset;
            Call(onLoadComplete, obj, path);
            return obj;
        }
        AddRequest(path, type, cacheAsset, ins, onLoadComplete);
        return null;
    }

    public T? Load<T>(string path, bool cacheAsset, bool ins, Action<T?, string>? onLoadComplete) where T : EngineObject =>
        Load(path, typeof(T), cacheAsset, ins, onLoadComplete == null ? null : (o, p) => onLoadComplete(o as T, p)) as T;

    public void AddRequest(string path, Type type, bool cacheAsset, bool ins, Action<EngineObject?, string>? onLoadComplete)
    {
        var request = new Request { cacheAsset = cacheAsset, instantiate = ins, onLoadComplete = onLoadComplete };
        var key = GetKey(path, type);
        if (_requestMap.TryGetValue(key, out var group))
        {
            group.requestList.Add(request);
            return;
        }
        group = new Requests { path = path, assetType = type };
        group.requestList.Add(request);
        _requestMap[key] = group;
        Logger.LogFormat("async Load assset frome resource folder,path:{0},type={1},cache:{2}", path, type.FullName, cacheAsset);
        var op = Resources.LoadAsync(_mgr.GetRealPath(path), type);
        group.resourceRequest = op;
        op.completed += ResourceRequestComplete;
    }

    public ResourceRequest? GetResourceRequest(string path, Type type) =>
        _requestMap.TryGetValue(GetKey(path, type), out var g) ? g.resourceRequest : null;

    /// <summary>
    /// Serves the group of a finished engine load, newest request first. The group leaves the map
    /// before anyone is called, so a request for the same path that a callback makes starts a
    /// new load and is served too.
    /// </summary>
    public void ResourceRequestComplete(AsyncOperation operation)
    {
        operation.completed -= ResourceRequestComplete;
        Requests? group = null;
        foreach (var g in _requestMap.Values)
        {
            if (ReferenceEquals(g.resourceRequest, operation)) { group = g; break; }
        }
        var request = operation as ResourceRequest;
        if (group == null)
        {
            var loaded = request?.asset;
            if (loaded != null) Vorn.Engine.Debug.LogWarning(string.Format("Resource资源异部加载完成，没有加载收听对象！asset={0}", loaded.name));
            return;
        }
        _requestMap.Remove(group.key);
        var asset = request?.asset;
        var waiting = group.requestList.ToArray();
        group.requestList.Clear();
        for (int i = waiting.Length - 1; i >= 0; i--)
        {
            var r = waiting[i];
            if (asset != null && r.cacheAsset) _mgr.cache!.AddAssetCache(group.path, group.assetType, asset);
            var obj = r.instantiate && asset != null ? EngineObject.Instantiate(asset) : asset;
            var cb = r.onLoadComplete;
            r.onLoadComplete = null;
            Call(cb, obj, group.path);
        }
    }

    private static void Call(Action<EngineObject?, string>? cb, EngineObject? obj, string path)
    {
        if (cb == null) return;
        try { cb(obj, path); }
        catch (Exception e) { Vorn.Engine.Debug.LogException(e); }
    }

    public void Dispose() { }

    public void OnGC() { }
}
