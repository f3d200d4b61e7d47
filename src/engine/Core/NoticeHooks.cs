using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>Finds out once per type which hierarchy notices a component type overrides, so that objects none of whose components listen are not walked.</summary>
internal static class NoticeHooks
{
    public const int ParentChanged = 1;
    public const int ChildrenChanged = 2;

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, int> _cache = new();

    public static int Of(Type type) => _cache.GetOrAdd(type, Compute);

    private static int Compute(Type type) =>
        (Overrides(type, "OnTransformParentChanged") ? ParentChanged : 0) | (Overrides(type, "OnTransformChildrenChanged") ? ChildrenChanged : 0);

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, Flags, null, Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
