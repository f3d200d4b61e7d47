namespace Vorn.Engine;

/// <summary>
/// The component types a prefab may name. It starts with every public, non-abstract component
/// type of the engine; game code registers its own <see cref="Behaviour"/> subclasses. A prefab
/// naming any other type gets an error and loads without that component: types are never looked
/// up by an arbitrary name.
/// </summary>
public static class PrefabComponentRegistry
{
    private static readonly object _gate = new();
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> _byType = new();

    static PrefabComponentRegistry()
    {
        foreach (var t in typeof(Component).Assembly.GetExportedTypes()
                     .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
            Add(t.Name, t);
    }

    /// <summary>Allows <typeparamref name="T"/> under its type name.</summary>
    public static void Register<T>() where T : Component => Register(typeof(T).Name, typeof(T));

    /// <summary>Allows <paramref name="type"/> under its type name.</summary>
    public static void Register(Type type) => Register(type?.Name!, type!);

    /// <summary>Allows <paramref name="type"/> under <paramref name="name"/> (a name may stand for one type only).</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var other) && other != type)
                throw new ArgumentException($"the prefab type name '{name}' already stands for {other.FullName}", nameof(name));
            Add(name, type);
        }
    }

    private static void Add(string name, Type type)
    {
        _byName[name] = type;
        _byType.TryAdd(type, name);
    }

    /// <summary>The registered type of that name.</summary>
    public static bool TryGetType(string name, out Type type)
    {
        lock (_gate) return _byName.TryGetValue(name ?? string.Empty, out type!);
    }

    /// <summary>The name a prefab uses for <paramref name="type"/>, or null when it is not registered.</summary>
    public static string? NameOf(Type type)
    {
        lock (_gate) return type != null && _byType.TryGetValue(type, out var n) ? n : null;
    }

    public static bool IsRegistered(Type type) => NameOf(type) != null;
}
