/*
 * Hands out clones from pools found by name, creating a pool on demand when Get or SetPoolCapacity
 * meets an unknown name. Such a pool starts without a template and loads one from its name when it
 * first has to make a clone. Push never creates a pool, so an object returned to an unknown name
 * is destroyed and an error logged.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Named <see cref="OriginalPool"/>s under the surviving object "OriginalPoolRoot".</summary>
[Vorn.Lua.LuaExpose]
public sealed class OriginalPoolFacade : MonoSingle<OriginalPoolFacade>
{
    private readonly Dictionary<string, OriginalPool> _poolMap = new(StringComparer.Ordinal);
    private GameObject? _rootObject;

    [Vorn.Lua.LuaIgnore]
    public Transform? rootTrans => _rootObject == null ? null : _rootObject.transform;

    protected override void Awake()
    {
        base.Awake();
        _rootObject = new GameObject("OriginalPoolRoot");
        DontDestroyOnLoad(_rootObject);
    }

    public OriginalPool CreatePool(string poolName, GameObject? template = null, int maxSize = 20, int initSize = 0)
    {
        // An existing pool comes back unchanged; template, maxSize and initSize then have no
        // effect.
        if (_poolMap.TryGetValue(poolName, out var existing)) return existing;
        var pool = new OriginalPool(poolName, template, rootTrans, maxSize, initSize);
        _poolMap[poolName] = pool;
        return pool;
    }

    public OriginalPool? GetPool(string poolName) => poolName != null && _poolMap.TryGetValue(poolName, out var p) ? p : null;

    public void ReleasePool(string poolName)
    {
        if (poolName != null && _poolMap.Remove(poolName, out var p)) p.Dispose();
    }

    public void ReleasePool(OriginalPool pool)
    {
        if (pool != null) ReleasePool(pool.poolName);
    }

    public void SetPoolCapacity(string poolName, int capacity)
    {
        var p = GetPool(poolName);
        // Registers the pool early so that a later Get uses this capacity instead of 20.
        if (p == null) CreatePool(poolName, null, capacity, 0);
        else p.SetCapacity(capacity);
    }

    /// <summary>
    /// Null when no template can be loaded; the pool stays registered, so the next call tries
    /// again.
    /// </summary>
    public GameObject? Get(string poolName, Transform? parent = null, bool toLocalDefault = true) =>
        (GetPool(poolName) ?? CreatePool(poolName, null, 20, 0)).Get(parent, toLocalDefault);

    public void Push(string poolName, GameObject go)
    {
        var p = GetPool(poolName);
        if (p != null) { p.Push(go); return; }
        if (go != null) Destroy(go);
        Vorn.Engine.Debug.LogError(string.Format("Return时未找到对应的Pool,PoolName出错或者在DestroyPool之后调用Return，poolName={0}", poolName));
    }

    public void Clear(string poolName) => GetPool(poolName)?.Clear();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_rootObject != null) Destroy(_rootObject);
        _rootObject = null;
    }
}
