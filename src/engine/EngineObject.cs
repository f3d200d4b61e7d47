namespace Vorn.Engine;

/// <summary>
/// Base of every engine object (scene objects, components, assets).
/// <para>
/// A destroyed object compares equal to <c>null</c> through the overloaded <c>==</c> and
/// <see cref="IsNull"/>; C#'s <c>is null</c> pattern and the <c>?.</c>/<c>??</c> operators
/// bypass the overload and must not be used on engine objects.
/// </para>
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private int _instanceId = Interlocked.Increment(ref _nextId);
    private bool _destroyed;

    /// <summary>The object's name.</summary>
    public virtual string name { get; set; } = string.Empty;

    /// <summary>How tools show the object and whether it is saved (see <see cref="HideFlags"/>).</summary>
    public HideFlags hideFlags { get; set; }

    /// <summary>True when the object is kept out of saved prefabs.</summary>
    internal bool IsNotSaved => (hideFlags & (HideFlags.DontSaveInEditor | HideFlags.DontSaveInBuild)) != 0;

    /// <summary>A number unique to this object within the process.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object has been destroyed (the end-of-frame destruction has run).</summary>
    internal bool IsDestroyed => _destroyed;

    /// <summary>Marks the object destroyed; from then on every none-test treats it as none.</summary>
    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>Set while a destruction is scheduled for the end of a frame.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>True for null references and destroyed objects.</summary>
    public static bool IsNull(EngineObject? obj) => obj is null || obj._destroyed;

    public static implicit operator bool(EngineObject? obj) => !IsNull(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var an = IsNull(a);
        var bn = IsNull(b);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsNull(this);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    // ----- destruction -----

    /// <summary>
    /// Destroys <paramref name="obj"/> at the end of the current frame (or of the first frame
    /// whose scaled clock has passed <paramref name="t"/> seconds from now). Until then the
    /// object stays usable; afterwards every none-test treats it as none.
    /// </summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (IsNull(obj)) return;
        if (obj is Transform)
        {
            Debug.LogError("Destroying a Transform is not allowed; destroy its GameObject instead (" + obj!.name + ")");
            return;
        }
        EngineLoop.Current.ScheduleDestroy(obj!, t);
    }

    /// <summary>Destroys <paramref name="obj"/> at once, running its disable and destroy hooks now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNull(obj)) return;
        if (obj is Transform)
        {
            Debug.LogError("Destroying a Transform is not allowed; destroy its GameObject instead (" + obj!.name + ")");
            return;
        }
        obj!.DestroyNow();
    }

    /// <summary>Runs the destruction of this object. Scene objects and components override it.</summary>
    internal virtual void DestroyNow()
    {
        if (_destroyed) return;
        try { OnObjectDestroyed(); }
        catch (Exception e) { Debug.LogException(e); }
        MarkDestroyed();
    }

    /// <summary>Called once when an asset-like object (not a scene object or component) is destroyed.</summary>
    protected virtual void OnObjectDestroyed() { }

    /// <summary>Keeps the root scene object of <paramref name="target"/> alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        if (IsNull(target)) return;
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go == null)
        {
            Debug.LogWarning("DontDestroyOnLoad only applies to scene objects and their components");
            return;
        }
        EngineLoop.Current.MarkSurvivor(go!);
    }

    // ----- cloning -----

    /// <summary>
    /// Clones <paramref name="original"/>. A scene object or component clones its whole object tree
    /// (with every component's serialized state; references inside the tree point into the clone)
    /// and returns the matching clone; other objects use <see cref="CreateCopy"/>.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject => (T)Instantiate((EngineObject)original, null, false);

    /// <summary>Clones <paramref name="original"/> under <paramref name="parent"/>, keeping the clone's local placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        (T)Instantiate((EngineObject)original, parent, false);

    /// <summary>Clones <paramref name="original"/> under <paramref name="parent"/>; with <paramref name="instantiateInWorldSpace"/> the clone keeps its world placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject =>
        (T)Instantiate((EngineObject)original, parent, instantiateInWorldSpace);

    public static EngineObject Instantiate(EngineObject original) => Instantiate(original, null, false);

    public static EngineObject Instantiate(EngineObject original, Transform? parent) => Instantiate(original, parent, false);

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool instantiateInWorldSpace)
    {
        if (IsNull(original))
            throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        if (original is GameObject || original is Component)
            return ObjectCloner.CloneTree(original, parent, instantiateInWorldSpace);
        var copy = original.CreateCopy();
        if (IsNull(copy)) throw new ArgumentException("Objects of type " + original.GetType().Name + " cannot be instantiated.", nameof(original));
        return copy!;
    }

    /// <summary>
    /// Makes a copy of an asset-like object for <see cref="Instantiate(EngineObject)"/>. The default
    /// is a member-wise copy with a new instance id and the name followed by "(Clone)"; assets with
    /// owned buffers override it.
    /// </summary>
    protected virtual EngineObject? CreateCopy()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy._instanceId = Interlocked.Increment(ref _nextId);
        copy._destroyed = false;
        copy.DestroyPending = false;
        copy.name = name + "(Clone)";
        return copy;
    }

    // ----- finding -----

    /// <summary>The first component of type <typeparamref name="T"/> on a scene object, in document order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var go in EngineLoop.Current.AllSceneObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on scene objects, in document order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var go in EngineLoop.Current.AllSceneObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !IsNull(t)) list.Add(t);
        }
        return list.ToArray();
    }
}
