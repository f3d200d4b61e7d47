using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// The proxies on the persistent object "ProxyRoot": created by class name on request, kept by
/// name only when they set their cache flag.
/// </summary>
[LuaExpose]
public sealed class ProxyCore
{
    private readonly Facade _facade;
    private readonly Dictionary<string, ProxyBase> _proxys = new();
    private GameObject? _proxyRoot;

    internal ProxyCore(Facade facade)
    {
        _facade = facade;
        _proxyRoot = new GameObject("ProxyRoot");
        EngineObject.DontDestroyOnLoad(_proxyRoot);
    }

    [LuaIgnore]
    public GameObject? proxyRoot => _proxyRoot;

    [LuaIgnore]
    public IReadOnlyDictionary<string, ProxyBase> proxys => _proxys;

    [LuaIgnore]
    public void Init() { }

    [LuaIgnore]
    public void OnGC() { }

    /// <summary>
    /// The cached proxy of that class name, or a new component (kept when it sets its cache
    /// flag). A name that is no proxy class is logged and answered with none.
    /// </summary>
    public ProxyBase? GetProxy(string name)
    {
        if (name != null && _proxys.TryGetValue(name, out var cached))
        {
            if (cached != null) return cached;
            _proxys.Remove(name);
        }
        var root = _proxyRoot;
        var type = name == null ? null : _facade.GetType(name);
        if (root == null || !Facade.IsComponentOf(type, typeof(ProxyBase)))
        {
            Logger.LogErrorFormat("Proxy未定义,name={0}", name);
            return null;
        }
        var proxy = (ProxyBase)root.AddComponent(type!)!;
        if (proxy.cache) _proxys[name!] = proxy;
        return proxy;
    }

    /// <summary>As <see cref="GetProxy(string)"/>, as a <typeparamref name="T"/> (none when of another class).</summary>
    [LuaIgnore]
    public T? GetProxy<T>(string name) where T : ProxyBase => GetProxy(name) as T;

    [LuaIgnore]
    public T? GetProxy<T>() where T : ProxyBase => GetProxy(typeof(T).FullName!) as T;

    /// <summary>Destroys and forgets the cached proxy of that name.</summary>
    public void RemoveProxy(string name)
    {
        if (name == null || !_proxys.Remove(name, out var p)) return;
        if (p != null) p.Release();
    }

    /// <summary>Destroys "ProxyRoot" with every proxy on it.</summary>
    public void Dispose()
    {
        _proxys.Clear();
        var root = _proxyRoot;
        _proxyRoot = null;
        if (root != null) EngineObject.Destroy(root);
    }
}
