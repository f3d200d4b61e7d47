/*
 * Shares plain objects through one pool per type argument, made by CreatePool or by a Get that
 * allows it. Pools made here carry no callbacks, and Push drops an object whose type has no pool.
 */
namespace Vorn;

/// <summary>One <see cref="TypePool{T}"/> per pooled type.</summary>
[Vorn.Lua.LuaExpose]
public sealed class TypePoolFacade : PlainSingle<TypePoolFacade>
{
    /// <summary>
    /// Each value is the TypePool of its key type, which the casts below rely on.
    /// </summary>
    private readonly Dictionary<Type, object> _poolMap = new();

    public TypePoolFacade() { }

    [Vorn.Lua.LuaIgnore]
    public TypePool<T> CreatePool<T>() where T : class, new()
    {
        if (_poolMap.TryGetValue(typeof(T), out var p)) return (TypePool<T>)p;
        var pool = new TypePool<T>();
        _poolMap[typeof(T)] = pool;
        return pool;
    }

    [Vorn.Lua.LuaIgnore]
    public TypePool<T>? GetPool<T>() where T : class, new() =>
        _poolMap.TryGetValue(typeof(T), out var p) ? (TypePool<T>)p : null;

    [Vorn.Lua.LuaIgnore]
    public T? Get<T>(bool createPoolWhileNull) where T : class, new()
    {
        var pool = GetPool<T>();
        if (pool != null) return pool.Get();
        return createPoolWhileNull ? CreatePool<T>().Get() : null;
    }

    [Vorn.Lua.LuaIgnore]
    public void Push<T>(T? obj) where T : class, new()
    {
        if (obj == null) return;
        // The compile-time T picks the pool, so a derived object pushed as its base type lands in
        // the base type's pool.
        GetPool<T>()?.Push(obj);
    }

    [Vorn.Lua.LuaIgnore]
    public void ReleasePool<T>() where T : class, new()
    {
        if (_poolMap.Remove(typeof(T), out var p)) ((TypePool<T>)p).Dispose();
    }

    public override void Dispose()
    {
        _poolMap.Clear();
        base.Dispose();
    }
}
