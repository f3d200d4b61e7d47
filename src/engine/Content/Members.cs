/*
 * Builds, once per type, the table of named members through which values are read and written by
 * reflection. The constructor adds fields first and then properties from the most derived class
 * upward, and Add keeps the first member of each name. Of hands out the cached table, which offers
 * lookup by name and enumeration in insertion order; IsComposite separately decides which types
 * are handled member by member.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// The members of a type that prefabs see: its serialized fields (the same rule as cloning: public
/// fields and fields marked <see cref="SerializeField"/>, below the engine's base classes), then its
/// public settable properties, which hand-written prefabs may also use.
/// </summary>
internal sealed class Members : IEnumerable<KeyValuePair<string, SerializedMember>>
{
    private static readonly ConcurrentDictionary<Type, Members> _cache = new();

    private readonly List<KeyValuePair<string, SerializedMember>> _ordered = [];
    private readonly Dictionary<string, SerializedMember> _byName = new(StringComparer.Ordinal);

    /// <summary>
    /// Threads racing on a new type may each build a table, but GetOrAdd gives them all the one
    /// that was stored. Tables are not changed after construction.
    /// </summary>
    public static Members Of(Type t) => _cache.GetOrAdd(t, static t => new Members(t));

    public bool TryGetValue(string name, out SerializedMember member) => _byName.TryGetValue(name, out member!);

    public IEnumerator<KeyValuePair<string, SerializedMember>> GetEnumerator() => _ordered.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static bool IsEngineBase(Type t) =>
        t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject) || t == typeof(Transform) || t == typeof(object) || t == typeof(ValueType);

    private Members(Type t)
    {
        foreach (var f in ObjectCloner.FieldsOf(t))
        {
            var fi = f;
            Add(f.Name, new SerializedMember { Type = f.FieldType, IsField = true, Get = o => fi.GetValue(o), Set = (o, v) => fi.SetValue(o, v) });
        }
        // Stops at the first engine base class, so properties declared there or above are not
        // added; for Transform itself the loop body never runs and only fields remain.
        for (var k = t; k != null && !IsEngineBase(k); k = k.BaseType)
        {
            foreach (var p in k.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Indexers need arguments that Get and Set do not pass, and both accessors must be
                // public.
                if (p.GetIndexParameters().Length > 0 || p.SetMethod?.IsPublic != true || p.GetMethod?.IsPublic != true) continue;
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                var pi = p;
                Add(p.Name, new SerializedMember { Type = p.PropertyType, IsField = false, Get = o => pi.GetValue(o), Set = (o, v) => pi.SetValue(o, v) });
            }
        }
    }

    private void Add(string name, SerializedMember m)
    {
        // The first member wins: a field hides a property of the same name, and a derived property
        // hides its base version.
        if (!_byName.TryAdd(name, m)) return;
        _ordered.Add(new(name, m));
    }

    /// <summary>Plain structs and [Serializable] classes, written member by member.</summary>
    public static bool IsComposite(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || typeof(EngineObject).IsAssignableFrom(t) || t.IsArray) return false;
        if (t.IsValueType) return !t.IsByRefLike;
        // The attribute must sit on the class itself, not a base, and a public parameterless
        // constructor is required.
        return t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null
            && !typeof(Delegate).IsAssignableFrom(t);
    }
}
