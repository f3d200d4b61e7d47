using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// Finds out once per type which hierarchy and placement notices a component type overrides, so
/// that objects none of whose components listen are not walked and empty hooks are not called.
/// </summary>
internal static class NoticeHooks
{
    public const int ParentChanged = 1;
    public const int ChildrenChanged = 2;
    public const int LocalPlacementChanged = 4;
    public const int WorldPlacementInvalidated = 8;

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, int> _cache = new();

    public static int Of(Type type) => _cache.GetOrAdd(type, Compute);

    private static int Compute(Type type) =>
        (Overrides(type, "OnTransformParentChanged", typeof(Component)) ? ParentChanged : 0)
        | (Overrides(type, "OnTransformChildrenChanged", typeof(Component)) ? ChildrenChanged : 0)
        | (Overrides(type, "OnLocalPlacementChanged", typeof(Transform)) ? LocalPlacementChanged : 0)
        | (Overrides(type, "OnWorldPlacementInvalidated", typeof(Transform)) ? WorldPlacementInvalidated : 0);

    private static bool Overrides(Type type, string name, Type declaredBy)
    {
        var m = type.GetMethod(name, Flags, null, Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != declaredBy;
    }
}
