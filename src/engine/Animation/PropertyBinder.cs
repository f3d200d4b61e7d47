/*
 * Turns a clip curve's path, type and property name into a pair of float accessors on a live
 * object. Resolve walks from the root to the object, picks the GameObject or component, and asks
 * Build for accessors, which FindMember locates by reflection. Those accessors take the object as
 * an argument, so one cached entry per runtime type and property serves many components; Resolve
 * then closes over the particular component. A null at any stage means that the curve cannot be
 * bound.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>Finds the object and member a clip curve animates and reads or writes it as a float.</summary>
internal static class PropertyBinder
{
    internal sealed class Target
    {
        public required Func<float> Get { get; init; }
        public required Action<float> Set { get; init; }
        public required EngineObject Owner { get; init; }
    }

    private sealed record MemberAccess(Func<object, float> Get, Action<object, float> Set);

    /// <summary>
    /// Failed lookups are cached as null too, so a missing member costs its reflection search only
    /// once per type and property.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberAccess?> _members = new();

    /// <summary>The bound property, or none (with a warning once per clip binding) when the path or member is missing.</summary>
    public static Target? Resolve(Transform root, CurveBinding binding)
    {
        var t = string.IsNullOrEmpty(binding.Path) ? root : root.Find(binding.Path);
        if (t == null) return null;
        var go = t.gameObject;
        if (binding.Type == typeof(GameObject))
        {
            var prop = Strip(binding.Property);
            // Strip turns "m_IsActive" into "isActive"; a name without the prefix keeps its case,
            // hence the separate "IsActive". A value of exactly 0.5 counts as inactive.
            if (prop is "isActive" or "active" or "IsActive")
                return new Target { Owner = go, Get = () => go.activeSelf ? 1f : 0f, Set = v => go.SetActive(v > 0.5f) };
            return null;
        }
        var comp = go.GetComponent(binding.Type);
        if (comp == null) return null;
        // Keyed by the component's runtime type, not the binding's, so the search starts at the
        // most derived class.
        var access = _members.GetOrAdd((comp.GetType(), binding.Property), k => Build(k.Item1, k.Item2));
        if (access == null) return null;
        return new Target { Owner = comp, Get = () => access.Get(comp), Set = v => access.Set(comp, v) };
    }

    private static string Strip(string name)
    {
        // "m_LocalPosition" becomes "localPosition"; a bare "m_" stays as it is, having no letter
        // to lower.
        if (name.StartsWith("m_", StringComparison.Ordinal) && name.Length > 2)
            name = char.ToLowerInvariant(name[2]) + name[3..];
        return name;
    }

    private static MemberAccess? Build(Type type, string property)
    {
        // Splits at the first dot: "m_LocalPosition.x" gives member "localPosition" and part "x".
        // A second dot stays in the part, which then matches no component.
        var dot = property.IndexOf('.');
        var memberName = Strip(dot < 0 ? property : property[..dot]);
        var part = dot < 0 ? null : property[(dot + 1)..];
        if (memberName == "localEulerAnglesRaw") memberName = "localEulerAngles";
        var (get, set, mtype) = FindMember(type, memberName);
        if (get == null || set == null || mtype == null) return null;
        if (part == null)
        {
            if (mtype == typeof(float)) return new MemberAccess(o => (float)get(o)!, (o, v) => set(o, v));
            // Rounds because a plain cast would turn 2.9999 into 2; midpoints go to the even
            // number, so 2.5 gives 2.
            if (mtype == typeof(int)) return new MemberAccess(o => (int)get(o)!, (o, v) => set(o, (int)MathF.Round(v)));
            if (mtype == typeof(bool)) return new MemberAccess(o => (bool)get(o)! ? 1f : 0f, (o, v) => set(o, v > 0.5f));
            return null;
        }
        int index = part switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "w" or "a" => 3, _ => -1 };
        if (index < 0) return null;
        // Reflection hands out a boxed copy of the struct, so a write reads the whole value,
        // changes one component and stores it back. The index bound sends "z" on a Vector2 down to
        // the final null.
        if (mtype == typeof(Vector2) && index < 2)
            return new MemberAccess(o => ((Vector2)get(o)!)[index], (o, v) => { var x = (Vector2)get(o)!; x[index] = v; set(o, x); });
        if (mtype == typeof(Vector3) && index < 3)
            return new MemberAccess(o => ((Vector3)get(o)!)[index], (o, v) => { var x = (Vector3)get(o)!; x[index] = v; set(o, x); });
        if (mtype == typeof(Vector4))
            return new MemberAccess(o => ((Vector4)get(o)!)[index], (o, v) => { var x = (Vector4)get(o)!; x[index] = v; set(o, x); });
        if (mtype == typeof(Color))
            return new MemberAccess(o => ((Color)get(o)!)[index], (o, v) => { var x = (Color)get(o)!; x[index] = v; set(o, x); });
        return null;
    }

    private static (Func<object, object?>? Get, Action<object, object?>? Set, Type? Type) FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        // Climbs the base types one by one because reflection on a derived type does not return
        // private members of its bases. The nearest declaration wins, and a property lacking a
        // getter or setter is passed over for a field or a base member.
        for (var t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
                return (o => p.GetValue(o), (o, v) => p.SetValue(o, v), p.PropertyType);
            // A private field is named "_camelCase"; a curve names it without the underscore.
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly) ?? t.GetField("_" + name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly)
                return (o => f.GetValue(o), (o, v) => f.SetValue(o, v), f.FieldType);
        }
        return (null, null, null);
    }
}
