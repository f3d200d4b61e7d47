using Vorn.Engine;
using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn;

/// <summary>
/// The one entry point for content in the downloaded asset bundles: the content root, the bundle
/// file names and the stored paths behind them (the path map), the unwrap values of the version
/// file and the dependency manifest. Loads bundles with their dependencies, and assets out of
/// them, synchronously (<see cref="ABLoaderSync"/>) and asynchronously
/// (<see cref="ABLoaderAsync"/>), keeping what it loaded in the reference-counted
/// <see cref="ABCache"/>. Bundle names are matched as full names: lower case with
/// <see cref="abExt"/> appended. Paths from the map or the names that would leave the content
/// root are refused and the bundle counts as missing. The knowledge of the files themselves lives
/// in <see cref="BundleFiles"/>, which both loaders use directly; the members here forward to it.
/// </summary>
[Vorn.Lua.LuaExpose]
public sealed class ABFacade : MonoSingle<ABFacade>
{
    /// <summary>The separator of an asset address "bundle|asset".</summary>
    public const char ABURLSeparator = '|';

    /// <summary>The manifest bundle's name; never looked up in the path map.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    /// <summary>The bundle file suffix.</summary>
    public static string abExt
    {
        get => BundleFiles.Suffix;
        set => BundleFiles.Suffix = value ?? string.Empty;
    }

    private string? _persistentDataPath;
    private string? _streamingAssetsPath;

    /// <summary>Names, paths, unwrap values and the manifest of the bundle files, shared with both loaders.</summary>
    internal readonly BundleFiles files = new();

    /// <summary>Called with the full name whenever a bundle file cannot be loaded.</summary>
    public Action<string>? onMissing;

    [Vorn.Lua.LuaIgnore] public ABLoaderSync? abSync { get; private set; }
    [Vorn.Lua.LuaIgnore] public ABLoaderAsync? abAsync { get; private set; }
    [Vorn.Lua.LuaIgnore] public ABCache? abCache { get; private set; }

    public string PersistentDataPath => _persistentDataPath ??= Application.persistentDataPath;
    public string StreamingAssetsPath => _streamingAssetsPath ??= Application.streamingAssetsPath;
    public string? BaseUrl => files.BaseUrl;
    public bool encrypt => files.EncryptKey != 0;
    public byte encryptKey => files.EncryptKey;
    public int encryptSpace => files.EncryptSpace;
    public bool dirty => files.DirtyKey != 0;
    public byte dirtyKey => files.DirtyKey;
    public Dictionary<string, string>? pathMapping => files.PathMapping;

    [Vorn.Lua.LuaIgnore] public AssetBundleManifest? manifest => files.Manifest == null ? null : files.Manifest;

    protected override void Awake()
    {
        base.Awake();
        abSync = gameObject.AddComponent<ABLoaderSync>();
        abSync.Initialize(this);
        abAsync = gameObject.AddComponent<ABLoaderAsync>();
        abAsync.Initialize(this);
        abCache = new ABCache(() => abAsync != null && abAsync.hasAsyncOperation);
    }

    // ---- set-up, names, paths ----

    /// <summary>Stores the unwrap values, the suffix and the path map, then sets the content root and loads the manifest. A negative gap is refused.</summary>
    public void Init(string baseUrl, string abExt, string asetBundleManifestFileName, byte encryptKey, int encryptSpace, byte dirtyKey, Dictionary<string, string>? pathMapping)
    {
        if (encryptSpace < 0)
        {
            Vorn.Engine.Debug.LogError("ABFacade.Init: refusing a negative XOR gap " + encryptSpace);
            return;
        }
        files.SetUnwrap(encryptKey, encryptSpace, dirtyKey, pathMapping);
        ABFacade.abExt = abExt ?? string.Empty;
        SetBaseUrl(baseUrl, asetBundleManifestFileName);
    }

    /// <summary>Sets the content root and loads the dependency manifest from the manifest bundle.</summary>
    public void SetBaseUrl(string baseUrl, string asetBundleManifestFileName)
    {
        if (!files.SetBaseUrl(baseUrl, asetBundleManifestFileName, out var path))
            Logger.LogWarning("未找到AssetBundleManifest,不启用AsssetBundle:" + path);
    }

    /// <summary>The full name: lower case, with the suffix appended unless present.</summary>
    public static string GetABRealName(string abName) => BundleFiles.RealName(abName);

    /// <summary>The bundle file's path: the mapped path (when the map holds the name) or the name under the content root.</summary>
    public string GetABRealPath(string abRealName) => files.RealPath(abRealName);

    /// <summary>Splits "bundle|asset"; false (with an error) unless there are exactly two parts.</summary>
    public static bool ABUrlToName(string abUrl, out string? abName, out string? assetName)
    {
        var parts = (abUrl ?? string.Empty).Split(ABURLSeparator);
        if (abUrl == null || parts.Length != 2)
        {
            abName = null;
            assetName = null;
            Vorn.Engine.Debug.LogError("ABUrl转Name失败 abUrl = " + abUrl);
            return false;
        }
        abName = parts[0];
        assetName = parts[1];
        return true;
    }

    /// <summary>True when the first '|' stands after the first character and before the last.</summary>
    public static bool ConformABUrl(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var i = path.IndexOf(ABURLSeparator);
        return i > 0 && i < path.Length - 1;
    }

    public static string NameToABUrl(string abName, string assetName) => abName + ABURLSeparator + assetName;

    // ---- dependencies ----

    [Vorn.Lua.LuaIgnore]
    public List<string> GetDependencies(string abRName) => files.Dependencies(abRName);

    /// <summary>The dependency closure in load order (depth first, each once, never the bundle itself).</summary>
    [Vorn.Lua.LuaIgnore]
    public List<string> GetDepthDependencies(string abRName) => files.DepthDependencies(abRName);

    [Vorn.Lua.LuaIgnore]
    public void CheckAbDependencies(string abRName, List<string>? vResList)
    {
        if (vResList == null || string.IsNullOrEmpty(abRName)) return;
        var deps = GetDependencies(abRName);
        for (int i = deps.Count - 1; i >= 0; i--) if (!vResList.Contains(deps[i])) vResList.Add(deps[i]);
    }

    // ---- synchronous loads ----

    public void LoadAB(string abName, bool cacheAB, bool cacheAllAsset) => abSync!.LoadAB(abName, cacheAB, cacheAllAsset);

    public void LoadAB(List<string> abNames, bool cacheAB, bool cacheAllAsset) => abSync!.LoadAB(abNames, cacheAB, cacheAllAsset);

    public List<EngineObject?>? LoadAsset(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate, Type? assetType = null) =>
        abSync!.LoadAsset(abName, assetNames, cacheAB, cacheAsset, instantiate, assetType);

    public EngineObject? LoadAsset(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, Type? assetType = null) =>
        abSync!.LoadAsset(abName, assetName, cacheAB, cacheAsset, instantiate, assetType);

    public EngineObject? LoadAsset(string abUrl, bool cacheAB, bool cacheAsset, bool instantiate, Type? assetType = null) =>
        ABUrlToName(abUrl, out var ab, out var asset) ? LoadAsset(ab!, asset!, cacheAB, cacheAsset, instantiate, assetType) : null;

    [Vorn.Lua.LuaIgnore]
    public T? LoadAsset<T>(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate) where T : EngineObject =>
        abSync!.LoadAsset<T>(abName, assetName, cacheAB, cacheAsset, instantiate);

    [Vorn.Lua.LuaIgnore]
    public List<T?>? LoadAsset<T>(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate) where T : EngineObject =>
        abSync!.LoadAsset<T>(abName, assetNames, cacheAB, cacheAsset, instantiate);

    [Vorn.Lua.LuaIgnore]
    public T? LoadAsset<T>(string abUrl, bool cacheAB, bool cacheAsset, bool instantiate) where T : EngineObject =>
        ABUrlToName(abUrl, out var ab, out var asset) ? LoadAsset<T>(ab!, asset!, cacheAB, cacheAsset, instantiate) : null;

    public GameObject? LoadAssetGO(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate) =>
        LoadAsset<GameObject>(abName, assetName, cacheAB, cacheAsset, instantiate);

    public List<GameObject?>? LoadAssetGO(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate) =>
        LoadAsset<GameObject>(abName, assetNames, cacheAB, cacheAsset, instantiate);

    public GameObject? LoadAssetGO(string abUrl, bool cacheAB, bool cacheAsset, bool instantiate) =>
        LoadAsset<GameObject>(abUrl, cacheAB, cacheAsset, instantiate);

    // ---- asynchronous loads ----

    [Vorn.Lua.LuaIgnore]
    public void LoadABAsync(string abName, bool cacheAB, Action<AssetBundle?, string>? onLoadABAction) => abAsync!.LoadAB(abName, cacheAB, onLoadABAction);

    [Vorn.Lua.LuaIgnore]
    public void QueueLoadABAsync(int taskCount, List<string> abNames, bool cacheAB, Action<AssetBundle?, string>? loadABAction, Action? queueCompleteAction) =>
        abAsync!.QueueLoadAB(taskCount, abNames, cacheAB, loadABAction, queueCompleteAction);

    [Vorn.Lua.LuaIgnore]
    public void LoadAssetAsync(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, Action<EngineObject?, string, string>? onLoadAssetFunc) =>
        abAsync!.LoadAsset(abName, assetName, cacheAB, cacheAsset, instantiate, onLoadAssetFunc, null);

    [Vorn.Lua.LuaIgnore]
    public void LoadAssetAsync(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, Action<EngineObject?, string, string>? onLoadAssetFunc, Type? assetType) =>
        abAsync!.LoadAsset(abName, assetName, cacheAB, cacheAsset, instantiate, onLoadAssetFunc, assetType);

    [Vorn.Lua.LuaIgnore]
    public void LoadAssetAsync(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate, Action<List<EngineObject?>, string, List<string>>? onLoadAssetsAction) =>
        abAsync!.LoadAsset(abName, assetNames, cacheAB, cacheAsset, instantiate, onLoadAssetsAction, null);

    [Vorn.Lua.LuaIgnore]
    public void LoadAssetAsync(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate, Action<List<EngineObject?>, string, List<string>>? onLoadAssetsAction, Type? assetType) =>
        abAsync!.LoadAsset(abName, assetNames, cacheAB, cacheAsset, instantiate, onLoadAssetsAction, assetType);

    [Vorn.Lua.LuaIgnore]
    public void LoadAssetAsync<T>(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, Action<T?, string, string>? onLoad) where T : EngineObject =>
        abAsync!.LoadAsset(abName, assetName, cacheAB, cacheAsset, instantiate,
            onLoad == null ? null : (o, a, n) => onLoad(o as T, a, n), typeof(T));

    [Vorn.Lua.LuaIgnore]
    public void LoadAssetGOAsync(string abUrl, bool cacheAB, bool cacheAsset, bool instantiate, Action<GameObject?, string, string>? onLoad)
    {
        if (!ABUrlToName(abUrl, out var ab, out var asset)) return;
        LoadAssetAsync<GameObject>(ab!, asset!, cacheAB, cacheAsset, instantiate, onLoad);
    }

    [Vorn.Lua.LuaIgnore]
    public void LoadAssetAsyncBreak(Action<AssetBundle?, string> onLoadABFunc, string? abName = null) => abAsync!.LoadAssetBreak(onLoadABFunc, abName);

    [Vorn.Lua.LuaIgnore]
    public void LoadAssetAsyncBreak(Action<EngineObject?, string, string> onLoadAssetFunc, string? abName = null) => abAsync!.LoadAssetBreak(onLoadAssetFunc, abName);

    [Vorn.Lua.LuaIgnore]
    public void LoadAssetAsyncBreak(Action<List<EngineObject?>, string, List<string>> onLoadAssetFuncMulti, string? abName = null) => abAsync!.LoadAssetBreak(onLoadAssetFuncMulti, abName);

    // ---- asynchronous loads with script callbacks ----

    public void LoadABAsync(string abName, bool cacheAB, LuaFunction onLoadABLuaFunc, LuaTable? luaTable) =>
        abAsync!.LoadAB(abName, cacheAB, Wrap(onLoadABLuaFunc, luaTable));

    public void LoadABAsync(string abName, bool cacheAB, LuaHandler onLoadABLuaHandler) =>
        abAsync!.LoadAB(abName, cacheAB, LuaHandlerCallback.Of(onLoadABLuaHandler));

    public void QueueLoadABAsync(int taskCount, List<string> abNames, bool cacheAB, LuaHandler loadABLuaHandler, LuaHandler completeLuaHandler) =>
        abAsync!.QueueLoadAB(taskCount, abNames, cacheAB, LuaHandlerCallback.Of(loadABLuaHandler), LuaHandlerCallback.Of(completeLuaHandler));

    /// <summary>Two script functions sharing one table: each handle holds its own reference to the table.</summary>
    public void QueueLoadABAsync(int taskCount, List<string> abNames, bool cacheAB, LuaFunction loadABLuaFunc, LuaFunction completeLuaFunc, LuaTable? luaTable)
    {
        var second = luaTable?.Duplicate();
        abAsync!.QueueLoadAB(taskCount, abNames, cacheAB, Wrap(loadABLuaFunc, luaTable), Wrap(completeLuaFunc, second));
    }

    public void LoadAssetAsync(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, LuaFunction? onLoadAssetLuaFunc = null, LuaTable? luaTable = null, Type? assetType = null) =>
        abAsync!.LoadAsset(abName, assetName, cacheAB, cacheAsset, instantiate, Wrap(onLoadAssetLuaFunc, luaTable), assetType);

    public void LoadAssetAsync(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate, LuaFunction? onLoadAssetLuaFunc, LuaTable? luaTable, Type? assetType = null) =>
        abAsync!.LoadAsset(abName, assetNames, cacheAB, cacheAsset, instantiate, Wrap(onLoadAssetLuaFunc, luaTable), assetType);

    public void LoadAssetAsync(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, LuaHandler onLoadAssetLuaHandler, Type? assetType = null) =>
        abAsync!.LoadAsset(abName, assetName, cacheAB, cacheAsset, instantiate, LuaHandlerCallback.Of(onLoadAssetLuaHandler), assetType);

    public void LoadAssetAsync(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate, LuaHandler onLoadAssetLuaHandler, Type? assetType = null) =>
        abAsync!.LoadAsset(abName, assetNames, cacheAB, cacheAsset, instantiate, LuaHandlerCallback.Of(onLoadAssetLuaHandler), assetType);

    public void LoadAssetGOAsync(string abName, string assetName, bool cacheAB, bool cacheAsset, bool instantiate, LuaFunction? onLoadAssetLuaFunc = null, LuaTable? luaTable = null) =>
        abAsync!.LoadAsset(abName, assetName, cacheAB, cacheAsset, instantiate, Wrap(onLoadAssetLuaFunc, luaTable), typeof(GameObject));

    public void LoadAssetGOAsync(string abName, List<string> assetNames, bool cacheAB, bool cacheAsset, bool instantiate, LuaFunction? onLoadAssetLuaFunc, LuaTable? luaTable) =>
        abAsync!.LoadAsset(abName, assetNames, cacheAB, cacheAsset, instantiate, Wrap(onLoadAssetLuaFunc, luaTable), typeof(GameObject));

    public void LoadAssetGOAsync(string abUrl, bool cacheAB, bool cacheAsset, bool instantiate, LuaFunction? onLoadAssetLuaFunc = null, LuaTable? luaTable = null)
    {
        if (!ABUrlToName(abUrl, out var ab, out var asset)) return;
        LoadAssetGOAsync(ab!, asset!, cacheAB, cacheAsset, instantiate, onLoadAssetLuaFunc, luaTable);
    }

    /// <summary>Cancels the waiting requests whose script callback is this function with this table.</summary>
    public void LoadAssetAsyncBreak(LuaFunction luaFunc, LuaTable? luaTable, string? abName = null)
    {
        if (luaFunc == null) return;
        var probe = LuaHandler.Create(luaFunc, luaTable);
        try { abAsync!.LoadAssetBreak(LuaHandlerCallback.Of(probe), abName); }
        finally { probe.Dispose(); }
    }

    public void LoadAssetAsyncBreak(LuaHandler luaHandler, string? abName = null) =>
        abAsync!.LoadAssetBreak(LuaHandlerCallback.Of(luaHandler), abName);

    private static IScriptCallback? Wrap(LuaFunction? f, LuaTable? t) => f == null ? null : new LuaHandlerCallback(LuaHandler.Create(f, t));

    // ---- cache and collection ----

    public AssetBundle? GetABCache(string abRealName) => abCache!.GetABCache(abRealName);

    public void PreCacheAB(string abRName) => abCache!.AddABCache(abRName, null, true);

    public void PreCacheAB(List<string> abRNames)
    {
        if (abRNames == null) return;
        foreach (var n in abRNames) PreCacheAB(n);
    }

    [Vorn.Lua.LuaIgnore]
    public void AddABCache(string abRName, AssetBundle? ab, bool addCache) => abCache!.AddABCache(abRName, ab, addCache);

    /// <summary>Releases one hold on each bundle of the dependency closure and then on the bundle, so every count returns to where the load found it.</summary>
    public void UnloadAssetBundle(string abName, bool unloadAllLoadedObjects = false)
    {
        var r = GetABRealName(abName);
        foreach (var d in GetDepthDependencies(r)) abCache!.RemoveABCache(d, unloadAllLoadedObjects);
        abCache!.RemoveABCache(r, unloadAllLoadedObjects);
    }

    public EngineObject? GetAssetCache(string abRealName, string assetName) => abCache!.GetAssetCache(abRealName, assetName);

    public void PreCacheAsset(string abRealName, string assetName) => abCache!.AddAssetCache(abRealName, assetName, null);

    [Vorn.Lua.LuaIgnore]
    public void AddAssetCache(string abRealName, string assetName, EngineObject? assetObj) => abCache!.AddAssetCache(abRealName, assetName, assetObj);

    public void UnloadAsset(string abName, string assetName) => abCache!.RemoveAssetCache(GetABRealName(abName), assetName);

    public void UnloadAsset(string abName, List<string> assetNames) => abCache!.RemoveAssetCache(GetABRealName(abName), assetNames);

    public void UnloadAsset(string abName) => abCache!.RemoveAssetCache(GetABRealName(abName));

    public void ClearABNoCached(bool immediately) => abCache!.ClearABNoCached(immediately);

    public void ClearAssetNoCached(bool immediately) => abCache!.ClearAssetNoCached(immediately);

    public void GC(bool immediately)
    {
        ClearABNoCached(immediately);
        ClearAssetNoCached(immediately);
    }

    public void Dump() => abCache!.Dump(true, true);

    // ---- recorder hooks (unused in the running system) ----

    [Vorn.Lua.LuaIgnore] public void InitABRecoder() { }
    [Vorn.Lua.LuaIgnore] public void AddRecode(string abName) { _ = abName; }
    [Vorn.Lua.LuaIgnore] public void SaveRecoder() { }
    [Vorn.Lua.LuaIgnore] public void FinalizeABRecoder() { }

    /// <summary>Reports a bundle that could not be loaded.</summary>
    [Vorn.Lua.LuaIgnore]
    public void Missing(string abRName)
    {
        try { onMissing?.Invoke(abRName); }
        catch (Exception e) { Vorn.Engine.Debug.LogException(e); }
    }

    protected override void OnDestroy()
    {
        abCache?.Dispose();
        abCache = null;
        // The loaders go with this object: release their queues even when already destroyed.
        if ((object?)abSync != null) abSync.Dispose();
        if ((object?)abAsync != null) abAsync.Dispose();
        files.Forget();
        base.OnDestroy();
    }
}
