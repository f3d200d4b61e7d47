using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Base of the component singletons. Every instance is a component of the one persistent scene
/// object "MonoSingle"; it is created on first <see cref="Instance"/>, can be disposed and created
/// again, and is never created once the application is quitting. Constructing a second component
/// while a live one is recorded fails.
/// </summary>
public abstract class MonoSingle<T> : Behaviour where T : MonoSingle<T>
{
    public const string MonoSingleName = "MonoSingle";

    private static T? _instance;
    private static GameObject? _root;

    /// <summary>Set by this type's quit notice; from then on nothing of this type is created.</summary>
    public static bool applicationQuited;

    /// <summary>Set when the engine destroys the component.</summary>
    protected bool destroyed;

    // Set by DisposeInstance: the component waits for the end of the frame to be destroyed and
    // must not be taken up again by Instance meanwhile.
    private bool _released;

    static MonoSingle()
    {
        // A fresh engine loop starts without scene objects: forget the previous loop's ones.
        EngineLoop.started += _ =>
        {
            _instance = null;
            _root = null;
            applicationQuited = false;
        };
    }

    protected MonoSingle()
    {
        if (_instance != null)
            throw new InvalidOperationException(string.Format("类{0}为单例,请勿重复创建,获取方法:{1}.Instance", typeof(T).Name, typeof(T).Name));
    }

    /// <summary>
    /// The current component, created on the root object when missing. None once the
    /// application is quitting and no component exists.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (_instance == null || _instance._released)
            {
                _instance = null;
                var r = singleRoot;
                if (r != null)
                {
                    foreach (var c in r.GetComponents<T>())
                    {
                        if (c._released || c.destroyed) continue;
                        _instance = c;
                        break;
                    }
                    if (_instance == null && !applicationQuited) _instance = r.AddComponent<T>();
                }
            }
            return _instance!;
        }
    }

    /// <summary>True while a component is recorded and not destroyed; never creates anything.</summary>
    public static bool HasInstance => _instance != null && !_instance.destroyed && !_instance._released;

    /// <summary>Destroys the component (the root object stays) and forgets it at once.</summary>
    public static void DisposeInstance()
    {
        if (!HasInstance) return;
        var c = _instance!;
        _instance = null;
        c._released = true;
        Destroy(c);
    }

    /// <summary>The shared root object "MonoSingle": found by name, or created and kept across scene loads.</summary>
    public static GameObject singleRoot
    {
        get
        {
            if (_root == null)
            {
                _root = GameObject.Find(MonoSingleName);
                if (_root == null && !applicationQuited)
                {
                    _root = new GameObject(MonoSingleName);
                    DontDestroyOnLoad(_root);
                }
            }
            return _root!;
        }
    }

    /// <summary>The creation hook (empty here).</summary>
    protected override void Awake()
    {
    }

    /// <summary>The destruction hook: the next <see cref="Instance"/> makes a fresh component.</summary>
    protected override void OnDestroy()
    {
        destroyed = true;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnApplicationQuit()
    {
        applicationQuited = true;
    }
}
