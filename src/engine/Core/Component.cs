namespace Vorn.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. Components are created only through
/// <see cref="GameObject.AddComponent(Type)"/> (or by cloning); the owning object is already set
/// while the component's constructor and field initialisers run.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;
    internal bool _dying;
    // The hierarchy notices this component's type overrides (NoticeHooks).
    internal readonly int _notices;

    protected Component()
    {
        _gameObject = GameObject.Constructing;
        _notices = NoticeHooks.Of(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject!;

    public Transform transform => _gameObject!._transform;

    /// <summary>The owning object's name.</summary>
    public override string name
    {
        get => _gameObject is null ? base.name : _gameObject.name;
        set { if (_gameObject is null) base.name = value; else _gameObject.name = value; }
    }

    public string tag
    {
        get => _gameObject!.tag;
        set => _gameObject!.tag = value;
    }

    public bool CompareTag(string tag) => _gameObject!.CompareTag(tag);

    public T? GetComponent<T>() where T : class => _gameObject!.GetComponent<T>();
    public Component? GetComponent(Type type) => _gameObject!.GetComponent(type);
    public Component? GetComponent(string typeName) => _gameObject!.GetComponent(typeName);
    public bool TryGetComponent<T>(out T? component) where T : class => _gameObject!.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => _gameObject!.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => _gameObject!.GetComponents(results);
    public Component[] GetComponents(Type type) => _gameObject!.GetComponents(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject!.GetComponentInChildren<T>(includeInactive);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => _gameObject!.GetComponentInChildren(type, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject!.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => _gameObject!.GetComponentsInChildren(includeInactive, results);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => _gameObject!.GetComponentsInChildren(type, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _gameObject!.GetComponentInParent<T>(includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => _gameObject!.GetComponentInParent(type, includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _gameObject!.GetComponentsInParent<T>(includeInactive);

    // ----- notices -----

    /// <summary>Called on every component of an object tree whose root got a new parent (after the change).</summary>
    protected virtual void OnTransformParentChanged() { }

    /// <summary>Called on the components of an object whose list of direct children changed.</summary>
    protected virtual void OnTransformChildrenChanged() { }

    /// <summary>
    /// Called on every component of a clone after the whole tree has been built and the serialized
    /// fields copied; <paramref name="original"/> is the component this one was cloned from. Copy
    /// state here that reflection does not carry (private caches, collections of other kinds), and
    /// map references with <paramref name="remap"/>.
    /// </summary>
    protected virtual void OnCloned(Component original, ObjectRemap remap) { }

    /// <summary>Called for a component that is being destroyed, after OnDisable/OnDestroy, before it becomes none.</summary>
    protected virtual void OnComponentDestroyed() { }

    internal void NotifyParentChanged()
    {
        try { OnTransformParentChanged(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void NotifyChildrenChanged()
    {
        try { OnTransformChildrenChanged(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void NotifyCloned(Component original, ObjectRemap remap)
    {
        try { OnCloned(original, remap); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void NotifyDestroyed()
    {
        try { OnComponentDestroyed(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal override void DestroyNow() => EngineLoop.Current.DestroyComponentNow(this);
}
