using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Stacks of inactive scene objects filed by key under one root object, with a limit per key
/// (<see cref="KeyCapacity"/>), a limit for the whole pool (<see cref="Capacity"/>, the key of the
/// oldest stored object is cleared to make room) and the timed clearing of keys nothing was taken
/// from for longer than their cache time. Every stored object is inactive, a child of the root and
/// named after its key.
/// </summary>
[Vorn.Lua.LuaExpose]
public sealed class GameObjectPool
{
    /// <summary>"No cache time of its own" for <see cref="Push"/>.</summary>
    public const float NoKeyCacheTime = float.MinValue;

    private Dictionary<string, Stack<GameObject>>? _map = new(StringComparer.Ordinal);
    private Dictionary<string, float>? _timeRecoder;
    private Dictionary<string, float>? _keyCacheTimeDic;
    private Coroutine? _clearCor;
    private GameObject? _root;

    public GameObjectPool(string poolName, Transform? parent, int capacity = 0, int keyCapacity = 10, float defaultCacheTime = 0f)
    {
        this.poolName = poolName ?? string.Empty;
        Capacity = capacity;
        KeyCapacity = keyCapacity;
        DefaultCacheTime = defaultCacheTime;
        clearInterval = defaultCacheTime * 0.5f;
        _root = new GameObject(this.poolName);
        if (parent != null) _root.transform.SetParent(parent, false);
        _root.transform.ToLocalDefault();
        if (defaultCacheTime > 0f)
        {
            _timeRecoder = new Dictionary<string, float>(StringComparer.Ordinal);
            _clearCor = MonoLinker.Instance.StartCoroutine(ClearLoop());
        }
    }

    public string poolName { get; }

    /// <summary>Objects stored now.</summary>
    public int Count { get; private set; }

    /// <summary>The most objects the pool stores; 0 or less: no limit.</summary>
    public int Capacity { get; }

    /// <summary>The most objects stored under one key; 0 or less: no limit.</summary>
    public int KeyCapacity { get; }

    /// <summary>Seconds a key may stay idle before it is cleared; 0 or less: no timed clearing.</summary>
    public float DefaultCacheTime { get; }

    [Vorn.Lua.LuaIgnore]
    public float clearInterval { get; }

    /// <summary>Set once the pool is disposed.</summary>
    public bool destroyed;

    [Vorn.Lua.LuaIgnore]
    public GameObject? root => _root;

    public bool ContainsKey(string key) => key != null && _map != null && _map.ContainsKey(key);

    /// <summary>
    /// Stores a scene object under <paramref name="key"/>: it is deactivated, put under the root and
    /// renamed at once, and counted at once or (with <paramref name="delay"/>) on the next frame.
    /// </summary>
    public void Push(GameObject target, string key, float keyCacheTime = NoKeyCacheTime, bool delay = true)
    {
        if (target == null) return;
        target.SetActive(false);
        if (_root != null) target.transform.SetParent(_root.transform, true);
        target.name = key ?? string.Empty;
        if (!delay) PushGameObjectToMap(target, key, keyCacheTime);
        else MonoLinker.Instance.StartCoroutine(DelayedPush(target, key, keyCacheTime));
    }

    /// <summary>The newest object stored under the key (activated unless asked otherwise), or none.</summary>
    public GameObject? Get(string key, bool activeTrue = true)
    {
        if (key == null || _map == null || !_map.TryGetValue(key, out var stack) || stack.Count == 0) return null;
        if (_timeRecoder != null) _timeRecoder[key] = Time.realtimeSinceStartup;
        var go = stack.Pop();
        Count--;
        if (stack.Count == 0) RemoveKey(key);
        if (go != null && activeTrue) go.SetActive(true);
        return go;
    }

    /// <summary>Destroys the objects stored under one key.</summary>
    public void Clear(string key)
    {
        if (key == null || _map == null || !_map.TryGetValue(key, out var stack)) return;
        Count -= stack.Count;
        foreach (var go in stack) if (go != null) EngineObject.Destroy(go);
        RemoveKey(key);
    }

    /// <summary>Destroys every stored object.</summary>
    public void Clear()
    {
        if (_map != null)
        {
            foreach (var stack in _map.Values)
            {
                foreach (var go in stack) if (go != null) EngineObject.Destroy(go);
                GiveBack(stack);
            }
            _map.Clear();
        }
        _timeRecoder?.Clear();
        Count = 0;
    }

    /// <summary>Gives the pool back to the facade, or disposes it without one.</summary>
    public void Release()
    {
        if (GameObjectPoolFacade.HasInstance) GameObjectPoolFacade.Instance.ReleasePool(poolName);
        else Dispose();
    }

    /// <summary>Stops the clearing, destroys everything stored and the root with all under it.</summary>
    public void Dispose()
    {
        if (_clearCor != null && MonoLinker.HasInstance) MonoLinker.Instance.StopCoroutine(_clearCor);
        _clearCor = null;
        _timeRecoder = null;
        destroyed = true;
        Clear();
        _map = null;
        if (_root != null) EngineObject.Destroy(_root);
        _root = null;
    }

    private IEnumerator DelayedPush(GameObject target, string? key, float keyCacheTime)
    {
        yield return null;
        if (target != null) PushGameObjectToMap(target, key, keyCacheTime);
    }

    private void PushGameObjectToMap(GameObject target, string? key, float keyCacheTime)
    {
        if (string.IsNullOrEmpty(key) || destroyed || _map == null)
        {
            EngineObject.Destroy(target);
            return;
        }
        if (KeyCapacity > 0 && _map.TryGetValue(key, out var existing) && existing.Count >= KeyCapacity)
        {
            EngineObject.Destroy(target);
            return;
        }
        if (Capacity > 0 && Count >= Capacity && !ClearBottom())
        {
            // Nothing stored could make room.
            EngineObject.Destroy(target);
            return;
        }
        if (!_map.TryGetValue(key, out var stack))
        {
            stack = TypePoolFacade.Instance.Get<Stack<GameObject>>(true)!;
            _map[key] = stack;
            if (_timeRecoder != null) _timeRecoder[key] = Time.realtimeSinceStartup;
            if (keyCacheTime != NoKeyCacheTime) (_keyCacheTimeDic ??= new(StringComparer.Ordinal))[key] = keyCacheTime;
        }
        stack.Push(target);
        Count++;
    }

    // Clears the key of the oldest object still stored under the root; false when none is stored.
    private bool ClearBottom()
    {
        if (_root == null || _map == null) return false;
        var t = _root.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child == null) continue;
            var go = child.gameObject;
            if (_map.TryGetValue(go.name, out var stack) && stack.Contains(go))
            {
                Clear(go.name);
                return true;
            }
        }
        return false;
    }

    private void RemoveKey(string key)
    {
        if (_map == null || !_map.Remove(key, out var stack)) return;
        GiveBack(stack);
        _timeRecoder?.Remove(key);
    }

    private static void GiveBack(Stack<GameObject> stack)
    {
        stack.Clear();
        if (TypePoolFacade.HasInstance) TypePoolFacade.Instance.Push(stack);
    }

    private IEnumerator ClearLoop()
    {
        while (!destroyed)
        {
            yield return new WaitForSeconds(clearInterval);
            if (_timeRecoder == null) yield break;
            var now = Time.realtimeSinceStartup;
            foreach (var (key, time) in _timeRecoder.ToArray())
            {
                var c = _keyCacheTimeDic != null && _keyCacheTimeDic.TryGetValue(key, out var own) ? own : DefaultCacheTime;
                if (c > 0f && now - time > c)
                {
                    Clear(key);
                    break;
                }
            }
        }
    }
}
