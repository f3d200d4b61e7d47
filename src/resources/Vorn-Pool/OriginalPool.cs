using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Clones of one template scene object. The template is given, or loaded on first need from the
/// pool's name: an asset address ("bundle|asset") through the bundle facade, else a path in the
/// built-in resources folder. At most <see cref="capacity"/> clones are stored.
/// </summary>
[Vorn.Lua.LuaExpose]
public sealed class OriginalPool
{
    private readonly Stack<GameObject> _stack = new();
    private GameObject? _original;
    private GameObject? _root;
    private int _capacity;

    public string poolName;

    /// <summary>Set once the pool is disposed.</summary>
    public bool destroyed;

    public OriginalPool(string poolName, GameObject? original, Transform? parent, int capacity, int initCount)
    {
        this.poolName = poolName ?? string.Empty;
        _capacity = capacity;
        _root = new GameObject(this.poolName);
        if (parent != null) _root.transform.SetParent(parent, false);
        _root.transform.ToLocalDefault();
        SetOriginal(original);
        var n = capacity > 0 ? Math.Min(capacity, initCount) : initCount;
        for (int i = 0; i < n; i++)
        {
            var clone = Create();
            if (clone == null) break;
            Store(clone);
        }
    }

    [Vorn.Lua.LuaIgnore] public GameObject? original => _original == null ? null : _original;
    [Vorn.Lua.LuaIgnore] public GameObject? root => _root == null ? null : _root;
    [Vorn.Lua.LuaIgnore] public int capacity => _capacity;
    [Vorn.Lua.LuaIgnore] public int Count => _stack.Count;

    /// <summary>
    /// Makes <paramref name="go"/> the template. A previous template that the pool owns (a scene
    /// instance under its root) is destroyed; an asset template is never destroyed. A scene
    /// object given here moves under the root, inactive.
    /// </summary>
    public void SetOriginal(GameObject? go)
    {
        if (_original != null && !ReferenceEquals(_original, go) && !_original.isTemplate && _root != null && _original.transform.IsChildOf(_root.transform))
            EngineObject.Destroy(_original);
        _original = go;
        if (go != null && !go.isTemplate && _root != null)
        {
            go.transform.SetParent(_root.transform, false);
            go.SetActive(false);
        }
    }

    public void SetCapacity(int value) => _capacity = value;

    /// <summary>A stored clone or a new one, under <paramref name="parent"/> when given; none without a template.</summary>
    public GameObject? Get(Transform? parent = null, bool toLocalDefault = true)
    {
        GameObject? go = null;
        while (_stack.Count > 0 && go == null) go = _stack.Pop();
        if (go != null) go.SetActive(true);
        else go = Create();
        if (go == null) return null;
        if (parent != null)
        {
            go.transform.SetParent(parent, true);
            if (toLocalDefault) go.transform.ToLocalDefault();
        }
        return go;
    }

    /// <summary>Stores a clone, or destroys it when the pool is full.</summary>
    public void Push(GameObject target)
    {
        if (target == null) return;
        Store(target);
    }

    /// <summary>Destroys every stored clone; the template stays.</summary>
    public void Clear()
    {
        while (_stack.Count > 0)
        {
            var go = _stack.Pop();
            if (go != null) EngineObject.Destroy(go);
        }
    }

    public void Release()
    {
        if (OriginalPoolFacade.HasInstance) OriginalPoolFacade.Instance.ReleasePool(poolName);
        else Dispose();
    }

    public void Dispose()
    {
        destroyed = true;
        Clear();
        if (_root != null) EngineObject.Destroy(_root);
        _root = null;
    }

    private void Store(GameObject go)
    {
        if (destroyed || _stack.Count >= _capacity || _root == null)
        {
            EngineObject.Destroy(go);
            return;
        }
        go.SetActive(false);
        go.transform.SetParent(_root.transform, false);
        _stack.Push(go);
    }

    private GameObject? Create()
    {
        if (_original == null)
        {
            GameObject? loaded = null;
            if (poolName.Contains(ABFacade.ABURLSeparator))
            {
                if (ABFacade.ABUrlToName(poolName, out var ab, out var asset))
                    loaded = ABFacade.Instance.LoadAssetGO(ab!, asset!, false, false, true);
            }
            else
            {
                var template = Resources.Load<GameObject>(poolName);
                if (template != null) loaded = EngineObject.Instantiate(template);
            }
            if (loaded == null) return null;
            SetOriginal(loaded);
        }
        if (_root == null) return null;
        var clone = EngineObject.Instantiate(_original!, _root.transform);
        clone.SetActive(true);
        return clone;
    }
}
