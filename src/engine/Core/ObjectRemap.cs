namespace Vorn.Engine;

/// <summary>The correspondence from an original object tree to its clone, handed to clone hooks.</summary>
public sealed class ObjectRemap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject clone) => _map[original] = clone;

    /// <summary>
    /// The clone of <paramref name="original"/> when it belongs to the cloned tree; otherwise
    /// <paramref name="original"/> itself (assets and objects outside the tree are shared).
    /// </summary>
    public T? Remap<T>(T? original) where T : EngineObject
    {
        if (original is null) return null;
        return _map.TryGetValue(original, out var clone) ? (T)clone : original;
    }

    /// <summary>True when <paramref name="original"/> is part of the cloned tree.</summary>
    public bool Contains(EngineObject? original) => original is not null && _map.ContainsKey(original);
}
