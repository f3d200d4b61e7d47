/*
 * Routes each take, give-back, clear and release of scene objects to the pool named in the call.
 * Awake makes a persistent root, then the default pool; pools created later are handed the same
 * root. Get and Push turn to the default pool when the name is null or empty. An unknown name gets
 * no such fallback: Get returns null and Push destroys the object.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Named <see cref="GameObjectPool"/>s under the surviving object "GameObjectPoolRoot", with the pool "DefaultPool" (no overall limit, 10 a key, keys cleared after 300 s idle).</summary>
[Vorn.Lua.LuaExpose]
public sealed class GameObjectPoolFacade : MonoSingle<GameObjectPoolFacade>
{
    public const string defaultPoolName = "DefaultPool";

    /// <summary>
    /// Ordinal keys are case-sensitive: "Enemy" and "enemy" are two pools.
    /// </summary>
    private readonly Dictionary<string, GameObjectPool> _poolMap = new(StringComparer.Ordinal);
    private GameObject? _rootObject;

    [Vorn.Lua.LuaIgnore]
    public Transform? rootTrans => _rootObject == null ? null : _rootObject.transform;

    protected override void Awake()
    {
        base.Awake();
        // Must exist before CreatePool runs, since that passes rootTrans to the new pool.
        _rootObject = new GameObject("GameObjectPoolRoot");
        DontDestroyOnLoad(_rootObject);
        CreatePool(defaultPoolName, 0, 10, 300f);
    }

    public GameObjectPool CreatePool(string poolName, int capacity = 50, int keyCapacity = 10, float defaultCacheTime = 0f)
    {
        // For a name already in the map the capacity and time arguments are ignored. A null name
        // throws here, unlike in GetPool.
        if (_poolMap.TryGetValue(poolName, out var existing))
        {
            Vorn.Engine.Debug.LogWarning(string.Format("创建GameObjectsPool时，GameObjectsPool已存在，poolName={0}", poolName));
            return existing;
        }
        var pool = new GameObjectPool(poolName, rootTrans, capacity, keyCapacity, defaultCacheTime);
        _poolMap[poolName] = pool;
        return pool;
    }

    [Vorn.Lua.LuaIgnore]
    public GameObjectPool? GetPool(string poolName) => poolName != null && _poolMap.TryGetValue(poolName, out var p) ? p : null;

    public GameObjectPool? GetDefaultPool() => GetPool(defaultPoolName);

    public void ReleasePool(string poolName)
    {
        // Leaves the map before disposal, so a repeated release of the name does nothing.
        if (poolName != null && _poolMap.Remove(poolName, out var p)) p.Dispose();
    }

    public void ReleasePool(GameObjectPool pool)
    {
        if (pool != null) ReleasePool(pool.poolName);
    }

    public GameObject? Get(string poolName, string key)
    {
        var pool = GetPool(string.IsNullOrEmpty(poolName) ? defaultPoolName : poolName);
        return pool?.Get(key, true);
    }

    public void Push(GameObject target, string poolName, string key, float keyCacheTime = GameObjectPool.NoKeyCacheTime, bool delay = true)
    {
        if (target == null)
        {
            Logger.LogErrorFormat("GameObjectPoolFacade.Push target is null,poolName = {0} key = {1}", poolName, key);
            return;
        }
        var pool = GetPool(string.IsNullOrEmpty(poolName) ? defaultPoolName : poolName);
        if (pool == null)
        {
            Destroy(target);
            return;
        }
        pool.Push(target, key, keyCacheTime, delay);
    }

    /// <summary>
    /// No fallback to the default pool here: a null name does nothing, and an empty one is looked
    /// up as it stands.
    /// </summary>
    public void Clear(string poolName, string key) => GetPool(poolName)?.Clear(key);

    public void Clear(string poolName) => GetPool(poolName)?.Clear();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleasePool(defaultPoolName);
        if (_rootObject != null) Destroy(_rootObject);
        _rootObject = null;
    }
}
