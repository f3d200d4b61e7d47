/*
 * Loads bundles and their assets over several frames and hands the results to delegates or script
 * callbacks. The asset entries answer from the asset cache when they can; otherwise they build a
 * Request for AddRequest, which files it under the bundle's real name and starts a BundleRoutine
 * if none is filed there. That routine waits for LoadBundle, takes the list out of _requestMap and
 * runs Serve on each request. _requestMap and _serving together decide hasAsyncOperation, while
 * _abCreatingMap lets routines that need the same bundle share one creation. Initialize must run
 * before the queued loads, because it creates their manager.
 */
using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The asynchronous loads of the bundle facade. Requests are grouped per bundle: the first one
/// starts a routine that loads the bundle's dependencies one after another, then the bundle, and
/// then serves every request gathered meanwhile in order of arrival. Requests whose assets are
/// already cached are answered inside the call. While any request waits for its bundle no bundle
/// is unloaded (<see cref="hasAsyncOperation"/>).
/// </summary>
public sealed class ABLoaderAsync : Behaviour
{
    /// <summary>One waiting load: a bundle, one asset or several assets of a bundle.</summary>
    public sealed class Request
    {
        /// <summary>
        /// Set by Dispose. Serve reads it before starting and again after each asset wait, because
        /// other code can dispose a request while its asset is loading.
        /// </summary>
        public bool disposed;
        /// <summary>
        /// Raised once by End, after the result callbacks; the queue manager counts its batches
        /// through it.
        /// </summary>
        public Action<Request>? onEnd;
        public Type assetType = typeof(EngineObject);
        /// <summary>
        /// The real name is the key in _requestMap and in the cache; abName keeps the caller's
        /// spelling and is what callbacks receive.
        /// </summary>
        public string abRName = string.Empty;
        public string abName = string.Empty;
        public string? assetName;
        public List<string>? assetNames;
        public Action<EngineObject?, string, string>? onLoadAssetFunc;
        public Action<List<EngineObject?>, string, List<string>>? onLoadAssetFuncMulti;
        public Action<AssetBundle?, string>? onLoadABFunc;
        public IScriptCallback? onLoadAssetLuaHandler;
        public IScriptCallback? onLoadABLuaHandler;
        public bool cacheAB;
        public bool cacheAsset;
        /// <summary>
        /// The callback gets a new instance, while the cache keeps the loaded asset itself.
        /// </summary>
        public bool instantiate;

        /// <summary>
        /// An empty name list still counts as an asset request, since a bundle request needs null
        /// in both fields.
        /// </summary>
        public bool isBundleRequest => assetName == null && assetNames == null;

        /// <summary>
        /// Each field is cleared before its callback runs, so a callback that re-enters the request
        /// cannot fire it twice. The handler is released after its call even when the call throws,
        /// because Guard swallows the exception.
        /// </summary>
        public void OnLoadAB(AssetBundle? ab)
        {
            var f = onLoadABFunc;
            onLoadABFunc = null;
            Guard(() => f?.Invoke(ab, abName));
            var h = onLoadABLuaHandler;
            onLoadABLuaHandler = null;
            if (h != null) { Guard(() => h.Call(ab, abName)); h.Release(); }
        }

        public void OnLoadAsset(EngineObject? asset)
        {
            var f = onLoadAssetFunc;
            onLoadAssetFunc = null;
            Guard(() => f?.Invoke(asset, abName, assetName!));
            var h = onLoadAssetLuaHandler;
            onLoadAssetLuaHandler = null;
            if (h != null) { Guard(() => h.Call(asset, abName, assetName)); h.Release(); }
        }

        /// <summary>
        /// Delegates receive the lists themselves, script handlers receive array copies. Positions
        /// match assetNames, with null where an asset could not be loaded.
        /// </summary>
        public void OnLoadAssetMulti(List<EngineObject?> assets)
        {
            var f = onLoadAssetFuncMulti;
            onLoadAssetFuncMulti = null;
            Guard(() => f?.Invoke(assets, abName, assetNames!));
            var h = onLoadAssetLuaHandler;
            onLoadAssetLuaHandler = null;
            if (h != null) { Guard(() => h.Call(assets.Cast<object?>().ToArray(), abName, assetNames?.ToArray())); h.Release(); }
        }

        /// <summary>
        /// onEnd is detached before it is called, so a second End raises nothing. Dispose comes
        /// last and drops whatever callback has not run.
        /// </summary>
        public void End()
        {
            var e = onEnd;
            onEnd = null;
            if (e != null) Guard(() => e(this));
            Dispose();
        }

        /// <summary>
        /// Drops the callbacks without calling them and gives back the handlers still held.
        /// Handlers that have run were already set to null by the OnLoad methods, so none is
        /// released twice.
        /// </summary>
        public void Dispose()
        {
            disposed = true;
            onLoadAssetFunc = null;
            onLoadAssetFuncMulti = null;
            onLoadABFunc = null;
            onLoadAssetLuaHandler?.Release();
            onLoadAssetLuaHandler = null;
            onLoadABLuaHandler?.Release();
            onLoadABLuaHandler = null;
        }

        /// <summary>
        /// A throwing callback is logged here instead of escaping into the routine, where it would
        /// stop the requests behind it in the same list.
        /// </summary>
        private static void Guard(Action a)
        {
            try { a(); }
            catch (Exception e) { Vorn.Engine.Debug.LogError(e.ToString()); }
        }
    }

    private ABFacade? _mgr;
    /// <summary>
    /// Waiting requests by real bundle name. An entry lasts from the first request until the bundle
    /// load has ended, and its presence tells AddRequest that a routine is already running.
    /// </summary>
    private Dictionary<string, List<Request>> _requestMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Creations in flight by real name, read through GetABCreating by routines that share a
    /// dependency and by the synchronous loader.
    /// </summary>
    private readonly Dictionary<string, AssetBundleCreateRequest> _abCreatingMap = new(StringComparer.Ordinal);
    private readonly Type _uObjectType = typeof(EngineObject);

    [Vorn.Lua.LuaIgnore]
    public ABLoaderAsyncQueueMgr? queueMgr { get; private set; }

    /// <summary>
    /// A count and not a flag, because routines of different bundles can be serving at the same
    /// time.
    /// </summary>
    private int _serving;

    /// <summary>True while any request waits for its bundle or is being served from it.</summary>
    public bool hasAsyncOperation => _requestMap.Count > 0 || _serving > 0;

    private ABFacade Mgr => _mgr == null ? ABFacade.Instance : _mgr;

    /// <summary>
    /// The facade must have its abCache by the time a load is asked for; nothing here handles a
    /// null one.
    /// </summary>
    private ABCache Cache => Mgr.abCache!;

    public void Initialize(ABFacade mgr)
    {
        _mgr = mgr;
        _requestMap = new(StringComparer.Ordinal);
        InitQueueMgr();
    }

    public void InitQueueMgr() => queueMgr = new ABLoaderAsyncQueueMgr(this);

    /// <summary>
    /// The disposed manager loses its loader, so batches it has not filed yet stay unfiled, and
    /// QueueLoadAB does nothing until InitQueueMgr runs again.
    /// </summary>
    public void DisposeQueueMgr()
    {
        queueMgr?.Dispose();
        queueMgr = null;
    }

    // ---- entries ----

    public void LoadAB(string abName, bool cacheAB, Action<AssetBundle?, string>? action) =>
        AddRequest(new Request { abRName = BundleFiles.RealName(abName), abName = abName, cacheAB = cacheAB, onLoadABFunc = action });

    public void LoadAB(string abName, bool cacheAB, IScriptCallback? onLoadABLuaHandler) =>
        AddRequest(new Request { abRName = BundleFiles.RealName(abName), abName = abName, cacheAB = cacheAB, onLoadABLuaHandler = onLoadABLuaHandler });

    public void LoadAsset(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, Action<EngineObject?, string, string>? onLoadAssetFunc, Type? assetType) =>
        LoadOne(abName, assetName, cacheAB, cacheAsset, instantiate, onLoadAssetFunc, null, assetType);

    public void LoadAsset(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, IScriptCallback? onLoadAssetLuaHandler, Type? assetType) =>
        LoadOne(abName, assetName, cacheAB, cacheAsset, instantiate, null, onLoadAssetLuaHandler, assetType);

    public void LoadAsset(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate, Action<List<EngineObject?>, string, List<string>>? onLoadAssetsAction, Type? assetType) =>
        LoadMany(abName, assetNames, cacheAB, cacheAsset, instantiate, onLoadAssetsAction, null, assetType);

    public void LoadAsset(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate, IScriptCallback? onLoadAssetLuaHandler, Type? assetType) =>
        LoadMany(abName, assetNames, cacheAB, cacheAsset, instantiate, null, onLoadAssetLuaHandler, assetType);

    /// <summary>
    /// A cached asset is found by bundle and asset name alone, so assetType matters just for a real
    /// load, and on a hit the bundle is neither loaded nor held. The callback then runs before this
    /// method returns, so the caller must be ready for it beforehand.
    /// </summary>
    private void LoadOne(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate,
        Action<EngineObject?, string, string>? typed, IScriptCallback? handler, Type? assetType)
    {
        var type = assetType ?? _uObjectType;
        var r = BundleFiles.RealName(abName);
        var cached = Cache.GetAssetCache(r, assetName);
        if (cached != null)
        {
            if (cacheAsset) Cache.AddAssetCache(r, assetName, cached);
            var obj = instantiate ? EngineObject.Instantiate(cached) : cached;
            // This request is never filed; it exists to reuse the guarded call and the handler
            // release in OnLoadAsset.
            var req = new Request { abRName = r, abName = abName, assetName = assetName, onLoadAssetFunc = typed, onLoadAssetLuaHandler = handler };
            req.OnLoadAsset(obj);
            return;
        }
        AddRequest(new Request
        {
            assetType = type, abRName = r, abName = abName, assetName = assetName,
            cacheAB = cacheAB, cacheAsset = cacheAsset, instantiate = instantiate,
            onLoadAssetFunc = typed, onLoadAssetLuaHandler = handler,
        });
    }

    /// <summary>
    /// One name missing from the cache sends the whole list through the bundle, where Serve looks
    /// up each name again. A null or empty list counts as fully cached and calls back at once with
    /// an empty result.
    /// </summary>
    private void LoadMany(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate,
        Action<List<EngineObject?>, string, List<string>>? typed, IScriptCallback? handler, Type? assetType)
    {
        var type = assetType ?? _uObjectType;
        var r = BundleFiles.RealName(abName);
        assetNames ??= new List<string>();
        var result = new List<EngineObject?>(new EngineObject?[assetNames.Count]);
        bool all = true;
        // This pass only looks. Copies are made in a second pass, so a miss at the third name does
        // not leave two instances that nobody receives.
        for (int i = 0; i < assetNames.Count; i++)
        {
            var c = Cache.GetAssetCache(r, assetNames[i]);
            if (c == null) { all = false; break; }
            result[i] = c;
        }
        if (all)
        {
            for (int i = 0; i < assetNames.Count; i++)
            {
                if (cacheAsset) Cache.AddAssetCache(r, assetNames[i], result[i]);
                if (instantiate) result[i] = EngineObject.Instantiate(result[i]!);
            }
            new Request { abRName = r, abName = abName, assetNames = assetNames, onLoadAssetFuncMulti = typed, onLoadAssetLuaHandler = handler }.OnLoadAssetMulti(result);
            return;
        }
        AddRequest(new Request
        {
            assetType = type, abRName = r, abName = abName, assetNames = assetNames,
            cacheAB = cacheAB, cacheAsset = cacheAsset, instantiate = instantiate,
            onLoadAssetFuncMulti = typed, onLoadAssetLuaHandler = handler,
        });
    }

    /// <summary>Loads the bundles in batches of <paramref name="taskCount"/> and reports when all have ended.</summary>
    public void QueueLoadAB(int taskCount, List<string> abNames, bool cacheAB, Action<AssetBundle?, string>? loadABAction, Action? completeAction) =>
        queueMgr?.LoadAB(taskCount, abNames, cacheAB, loadABAction, completeAction);

    public void QueueLoadAB(int taskCount, List<string> abNames, bool cacheAB, IScriptCallback? loadABLuaHandler, IScriptCallback? completeLuaHandler) =>
        queueMgr?.LoadAB(taskCount, abNames, cacheAB, loadABLuaHandler, completeLuaHandler);

    // ---- cancelling ----

    public void LoadAssetBreak(Action<AssetBundle?, string>? onLoadABFunc, string? abName) =>
        Break(abName, r => onLoadABFunc != null && r.onLoadABFunc == onLoadABFunc);

    public void LoadAssetBreak(Action<EngineObject?, string, string>? onLoadAssetFunc, string? abName) =>
        Break(abName, r => onLoadAssetFunc != null && r.onLoadAssetFunc == onLoadAssetFunc);

    public void LoadAssetBreak(Action<List<EngineObject?>, string, List<string>>? onLoadAssetFuncMulti, string? abName) =>
        Break(abName, r => onLoadAssetFuncMulti != null && r.onLoadAssetFuncMulti == onLoadAssetFuncMulti);

    /// <summary>
    /// Handlers are compared through SameCallback and not by reference, and against both handler
    /// fields, so that one call finds bundle and asset requests alike.
    /// </summary>
    public void LoadAssetBreak(IScriptCallback? luaHandler, string? abName) =>
        Break(abName, r => luaHandler != null && (luaHandler.SameCallback(r.onLoadABLuaHandler) || luaHandler.SameCallback(r.onLoadAssetLuaHandler)));

    /// <summary>
    /// Reaches just the requests still in _requestMap: once a routine has taken its list out for
    /// serving, nothing here finds it. An empty name searches all waiting bundles. A list emptied
    /// here stays filed, so its routine still loads the bundle and later requests can join it.
    /// </summary>
    private void Break(string? abName, Func<Request, bool> matches)
    {
        IEnumerable<List<Request>> lists;
        if (string.IsNullOrEmpty(abName)) lists = _requestMap.Values.ToList();
        else lists = _requestMap.TryGetValue(BundleFiles.RealName(abName), out var l) ? new[] { l } : Array.Empty<List<Request>>();
        foreach (var list in lists)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be checked.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!matches(list[i])) continue;
                list[i].Dispose();
                list.RemoveAt(i);
            }
        }
    }

    // ---- requests and routines ----

    public void AddRequest(Request request)
    {
        // A filed list has a routine that will pick this request up. Two requests for one bundle
        // in the same frame therefore share a routine, while a third that arrives once serving has
        // begun finds no entry and starts another.
        if (_requestMap.TryGetValue(request.abRName, out var list))
        {
            list.Add(request);
            return;
        }
        // Filed before the routine starts, since the routine removes the entry by this key and
        // hasAsyncOperation has to be true from here on.
        _requestMap[request.abRName] = new List<Request> { request };
        StartCoroutine(BundleRoutine(request.abRName));
    }

    /// <summary>
    /// When a name is started twice, the first creation stays registered and the second is logged
    /// and ignored.
    /// </summary>
    public void ABCreatingStart(string abRName, AssetBundleCreateRequest creation)
    {
        if (_abCreatingMap.ContainsKey(abRName))
        {
            Vorn.Engine.Debug.LogError("ABLoading时不能再次Loading");
            return;
        }
        _abCreatingMap[abRName] = creation;
    }

    /// <summary>
    /// Pairs with ABCreatingStart; a leftover entry would make the next start for that name be
    /// refused.
    /// </summary>
    public void ABCreatingEnd(string abRName) => _abCreatingMap.Remove(abRName);

    public AssetBundleCreateRequest? GetABCreating(string abRName) => _abCreatingMap.TryGetValue(abRName, out var c) ? c : null;

    private IEnumerator BundleRoutine(string r)
    {
        // Requests gather for a frame; even a cached bundle answers from a later frame.
        yield return null;
        // Ends on failure as well. ab is then null, and the requests are still served so that
        // their callbacks run.
        yield return LoadBundle(r, true);
        var ab = Cache.GetABCache(r);
        // The entry stays until the load is over, so that late requests join it and no sweep takes
        // the dependencies, which are registered without a hold so far.
        if (!_requestMap.Remove(r, out var list)) yield break;
        // Served requests still need the bundle: no sweep unloads it until they are done.
        _serving++;
        try
        {
            foreach (var request in list) yield return Serve(ab, request);
        }
        finally
        {
            // In a finally so that an exception in the loop cannot leave the count raised, which
            // would keep hasAsyncOperation true.
            _serving--;
        }
        // Runs after the count has dropped, since this routine's own share would still make
        // hasAsyncOperation true.
        Cache.ClearABNoCached(false);
    }

    // Loads r (with its closure first) and registers it without a hold; each served request adds its own.
    private IEnumerator LoadBundle(string r, bool downloadDependencies)
    {
        // The closure comes as a flat list, so the nested calls pass false and do not expand it
        // again. It is copied because the loop spans frames. A dependency that fails is logged by
        // its own call and the loop goes on.
        if (downloadDependencies)
            foreach (var d in Mgr.files.DepthDependencies(r).ToList()) yield return LoadBundle(d, false);
        // Looked up after the dependencies, because another routine or a synchronous load may have
        // registered the bundle during those frames.
        if (Cache.GetABCache(r) is { } cached && cached != null)
        {
            Logger.LogFormat("异步加载AssetBundle成功(Cache),abRealName={0}", r);
            Cache.AddABCache(r, cached, false);
            yield break;
        }
        if (string.IsNullOrEmpty(Mgr.BaseUrl))
        {
            Vorn.Engine.Debug.LogError(string.Format("ABFacade.BaseUrl 未初始化。异步加载{0}", r));
            yield break;
        }
        var path = Mgr.files.RealPath(r);
        AssetBundle? ab = null;
        var inFlight = GetABCreating(r);
        // Another routine is already creating this bundle, for example as a dependency of two
        // requested bundles. Waiting for that creation avoids opening the file twice; the routine
        // that began it removes the entry.
        if (inFlight != null)
        {
            while (!inFlight.isDone) yield return null;
            ab = inFlight.assetBundle;
        }
        else
        {
            var creation = Mgr.files.LoadAsync(r);
            if (creation != null)
            {
                ABCreatingStart(r, creation);
                while (!creation.isDone) yield return null;
                ab = creation.assetBundle;
                ABCreatingEnd(r);
            }
        }
        if (ab != null)
        {
            Cache.AddABCache(r, ab, false);
            Logger.LogFormat("异步加载AssetBundle成功,abRealName={0}", r);
        }
        else
        {
            // Nothing is registered on failure; the missing cache entry is how BundleRoutine
            // learns of it.
            Mgr.Missing(r);
            Vorn.Engine.Debug.LogError(string.Format("异步加载AssetBundle错误,abRealName={0} url={1}", r, path));
        }
    }

    private IEnumerator Serve(AssetBundle? ab, Request request)
    {
        if (request.disposed) yield break;
        if (request.cacheAB && ab != null)
        {
            // One hold per request that asked to keep the bundle, on it and on its closure.
            foreach (var d in Mgr.files.DepthDependencies(request.abRName))
                if (Cache.GetABCache(d) is { } dep && dep != null) Cache.AddABCache(d, dep, true);
            Cache.AddABCache(request.abRName, ab, true);
        }
        // Comes after the holds, so a bundle callback already finds the bundle kept.
        request.OnLoadAB(ab);
        if (request.isBundleRequest)
        {
            request.End();
            yield break;
        }
        if (request.assetName != null)
        {
            // Asked again here because a request served earlier from the same list may have cached
            // the asset meanwhile.
            EngineObject? obj = Cache.GetAssetCache(request.abRName, request.assetName);
            if (obj == null && ab != null)
            {
                var op = ab.LoadAssetAsync(request.assetName, request.assetType);
                yield return op;
                obj = op.asset;
            }
            else if (obj == null) yield return null;
            // A request disposed during the wait is neither cached nor instantiated. Its callbacks
            // are gone, so OnLoadAsset calls nothing, but End still raises onEnd for a batch that
            // counts it.
            if (obj == null)
                Vorn.Engine.Debug.LogError(string.Format("ABLoaderAsync LoadAsset失败。request.abRName={0}, assetName={1}", request.abRName, request.assetName));
            else if (!request.disposed)
            {
                if (request.cacheAsset) Cache.AddAssetCache(request.abRName, request.assetName, obj);
                if (request.instantiate) obj = EngineObject.Instantiate(obj);
            }
            request.OnLoadAsset(obj);
            request.End();
            yield break;
        }
        var names = request.assetNames!;
        // Filled with nulls so that positions are fixed: for the names a, b, c with b missing, the
        // callback gets a's asset, null, c's asset.
        var list = new List<EngineObject?>(new EngineObject?[names.Count]);
        for (int i = 0; i < names.Count; i++)
        {
            EngineObject? obj = Cache.GetAssetCache(request.abRName, names[i]);
            if (obj == null && ab != null)
            {
                var op = ab.LoadAssetAsync(names[i], request.assetType);
                yield return op;
                obj = op.asset;
            }
            else if (obj == null) yield return null;
            if (!request.disposed && obj != null)
            {
                if (request.cacheAsset) Cache.AddAssetCache(request.abRName, names[i], obj);
                list[i] = request.instantiate ? EngineObject.Instantiate(obj) : obj;
            }
        }
        request.OnLoadAssetMulti(list);
        request.End();
    }

    public void Dispose()
    {
        DisposeQueueMgr();
        StopAllCoroutines();
        // No routine is left to serve after the stop, so the count goes back to zero here.
        _serving = 0;
    }

    public void OnGC() { }
}
