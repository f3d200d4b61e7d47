namespace Vorn.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active switch, a <see cref="Transform"/> and a list
/// of components. A template (see <see cref="CreateTemplate"/>) is an object tree that is not in
/// any scene: its components get no life-cycle calls until it is cloned with
/// <see cref="EngineObject.Instantiate(EngineObject)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    [ThreadStatic] internal static GameObject? Constructing;

    private readonly List<Component> _components = new(4);
    internal Transform _transform = null!;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _building;
    internal bool _destroying;
    /// <summary>The scene of a root object; null for templates. Only meaningful on roots.</summary>
    internal SceneData? _scene;
    private string _tag = "Untagged";
    private int _layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, typeof(Transform), building: false, EngineLoop.Current.ActiveSceneData) { }

    /// <summary>Creates an object named <paramref name="name"/> and adds the given components in order.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Type transformType, bool building, SceneData? scene)
    {
        base.name = name ?? string.Empty;
        _building = building;
        _scene = scene;
        _transform = (Transform)CreateComponentInstance(transformType);
        _components.Add(_transform);
        scene?.AddRoot(this);
        _activeInHierarchy = ComputeActive();
    }

    /// <summary>Creates the root of a template: an object tree outside every scene.</summary>
    public static GameObject CreateTemplate(string name) => new(name, typeof(Transform), building: false, scene: null);

    /// <summary>Creates the root of a template whose transform is of the given <see cref="Transform"/> type.</summary>
    public static GameObject CreateTemplate(string name, Type transformType)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType)) throw new ArgumentException("not a Transform type", nameof(transformType));
        return new GameObject(name, transformType, building: false, scene: null);
    }

    internal List<Component> ComponentList => _components;

    /// <summary>Tells every component of this object that its list of direct children changed.</summary>
    internal void NotifyChildrenChanged()
    {
        if (!Hears(NoticeHooks.ChildrenChanged)) return;
        using var components = new PooledSnapshot<Component>(_components);
        foreach (var c in components.Items) c.NotifyChildrenChanged();
    }

    /// <summary>Tells every component of this object's tree, in document order, that the tree's root got a new parent.</summary>
    internal void NotifyTreeParentChanged()
    {
        NotifyParentChangedHere();
        // Children are read after each object's notice, so that children its hooks add are told too.
        var children = _transform._children;
        if (children.Count == 0) return;
        // A work list used as a stack: the last element is the next to be told.
        var stack = ListPool<Transform>.Get();
        for (int i = children.Count - 1; i >= 0; i--) stack.Add(children[i]);
        while (stack.Count > 0)
        {
            var t = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            t._gameObject!.NotifyParentChangedHere();
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Add(t._children[i]);
        }
        ListPool<Transform>.Release(stack);
    }

    private void NotifyParentChangedHere()
    {
        if (!Hears(NoticeHooks.ParentChanged)) return;
        using var components = new PooledSnapshot<Component>(_components);
        foreach (var c in components.Items) c.NotifyParentChanged();
    }

    // Whether a component of this object overrides the notice (the others would do nothing).
    private bool Hears(int notice)
    {
        foreach (var c in _components) if ((c._notices & notice) != 0) return true;
        return false;
    }

    public Transform transform => _transform;

    public GameObject gameObject => this;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The render layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) { Debug.LogError("A layer must be between 0 and 31: " + value); return; }
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and the tree is in a scene.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>The scene this object lives in; not valid for templates and destroyed objects.</summary>
    public Scene scene
    {
        get
        {
            if (IsDestroyed) return default;
            var root = _transform.root.gameObject;
            return new Scene(root._scene);
        }
    }

    /// <summary>True for objects of a template tree (not in any scene).</summary>
    public bool isTemplate => !IsDestroyed && _transform.root.gameObject._scene == null;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        EngineLoop.Current.RefreshActivation(this);
    }

    /// <summary>Sets the active switch without running hooks (clone construction).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal bool ComputeActive()
    {
        if (!_activeSelf || _building || _destroying || IsDestroyed) return false;
        var p = _transform._parent;
        return p is null ? _scene != null : p._gameObject!._activeInHierarchy;
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T))!;

    /// <summary>
    /// Adds a component of <paramref name="componentType"/>. On an active object its Awake and
    /// OnEnable run before this returns. Adding a <see cref="Transform"/> subtype replaces the
    /// object's plain transform (keeping parent, children, sibling order and local values).
    /// </summary>
    public Component? AddComponent(Type componentType)
    {
        if (IsDestroyed) { Debug.LogError("AddComponent on a destroyed object"); return null; }
        if (componentType is null || !typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            Debug.LogError("AddComponent: " + (componentType?.FullName ?? "null") + " is not a component type that can be added");
            return null;
        }
        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            if (_transform.GetType() == componentType || componentType.IsInstanceOfType(_transform)) return _transform;
            if (componentType.IsSubclassOf(_transform.GetType())) return ReplaceTransform(componentType);
            Debug.LogError("AddComponent: " + name + " already has a " + _transform.GetType().Name);
            return null;
        }
        var c = CreateComponentInstance(componentType);
        _components.Add(c);
        if (_activeInHierarchy && c is Behaviour b) EngineLoop.Current.AwakeAndEnable(b);
        return c;
    }

    /// <summary>Adds a component without life-cycle calls (clone construction).</summary>
    internal Component AddComponentSilently(Type componentType)
    {
        var c = CreateComponentInstance(componentType);
        _components.Add(c);
        return c;
    }

    private Component CreateComponentInstance(Type type)
    {
        var previous = Constructing;
        Constructing = this;
        try
        {
            var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            c._gameObject = this;
            return c;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
        finally { Constructing = previous; }
    }

    private Transform ReplaceTransform(Type type)
    {
        var old = _transform;
        var fresh = (Transform)CreateComponentInstance(type);
        fresh.TakeOver(old);
        _transform = fresh;
        _components[0] = fresh;
        old.MarkDestroyed();
        EngineLoop.Current.NoteTransformChanged();
        return fresh;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component whose type's name (or full name) is <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type <typeparamref name="T"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInChildren<T>(this, includeInactive);

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy) return null;
        var own = go.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in go._transform._children)
        {
            var found = FindInChildren<T>(child._gameObject!, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        foreach (var go in EnumerateTree(includeInactive))
        {
            var c = go.GetComponent(type);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, in document order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        foreach (var go in EnumerateTree(includeInactive))
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        foreach (var go in EnumerateTree(includeInactive))
            foreach (var c in go._components)
                if (type.IsInstanceOfType(c) && !c.IsDestroyed) list.Add(c);
        return list.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t._gameObject!;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t._gameObject!;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var c = go.GetComponent(type);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t._gameObject!;
            if (!includeInactive && !go._activeInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T x && !c.IsDestroyed) list.Add(x);
        }
        return list.ToArray();
    }

    /// <summary>This object and its descendants in document order (pre-order, child order).</summary>
    internal IEnumerable<GameObject> EnumerateTree(bool includeInactive)
    {
        if (!includeInactive && !_activeInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(_transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t._gameObject!;
            if (!includeInactive && !go._activeInHierarchy) continue;
            yield return go;
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
    }

    /// <summary>
    /// The first active scene object named <paramref name="name"/>, in document order. A name with
    /// '/' is a path: "a/b" finds a child "b" of an active object "a"; a leading '/' anchors it at a root.
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var loop = EngineLoop.Current;
        if (name.IndexOf('/') < 0)
        {
            foreach (var go in loop.AllSceneObjects())
                if (go._activeInHierarchy && go.name == name) return go;
            return null;
        }
        var rooted = name[0] == '/';
        var path = name.TrimStart('/');
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? null : path[(slash + 1)..];
        foreach (var go in loop.AllSceneObjects())
        {
            if (!go._activeInHierarchy || go.name != first) continue;
            if (rooted && go._transform._parent is not null) continue;
            if (rest == null) return go;
            var t = go._transform.Find(rest);
            if (t != null && t!.gameObject._activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    /// <summary>The first active scene object with the tag.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in EngineLoop.Current.AllSceneObjects())
            if (go._activeInHierarchy && go._tag == tag) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in EngineLoop.Current.AllSceneObjects())
            if (go._activeInHierarchy && go._tag == tag) list.Add(go);
        return list.ToArray();
    }

    internal override void DestroyNow() => EngineLoop.Current.DestroyGameObjectNow(this);
}
