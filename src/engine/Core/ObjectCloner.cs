/*
 * Clones a tree in passes, because a field may refer to an object that the walk has not reached
 * yet. CloneObject first creates the game objects and components, recording each original with its
 * clone in the remap and in a list of pairs. CloneTree then copies fields pair by pair, runs the
 * clone hooks, attaches the root and only then refreshes activation. CopyValue makes the
 * individual copies, recursing through arrays, lists, structs and serializable classes and asking
 * the remap about engine objects. Reflection results are cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>
/// Deep clones of object trees. Each component's serialized state is copied: public instance
/// fields and fields marked <see cref="SerializeField"/> (not <see cref="NonSerializedAttribute"/>,
/// not read-only) of the component's own classes. Values are copied as follows: engine objects
/// of the tree are remapped to their clones and others shared; strings, primitives, enums and
/// plain structs by value; arrays and lists element by element; classes marked
/// <see cref="SerializableAttribute"/> deeply (to a depth of 10). Other field types (delegates,
/// dictionaries, unmarked classes) keep the clone's constructor value. Afterwards every clone
/// component gets <c>OnCloned</c> for state of its own.
/// </summary>
internal static class ObjectCloner
{
    private const int MaxDepth = 10;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> _plainValueCache = new();

    public static EngineObject CloneTree(EngineObject original, Transform? parent, bool worldSpace)
    {
        // Passing a component clones its whole game object with the children; the matching clone
        // component is returned at the end.
        var sourceGo = original is Component comp ? comp.gameObject : (GameObject)original;
        var loop = EngineLoop.Current;
        var remap = new ObjectRemap();
        var pairs = new List<(Component Src, Component Dst)>();
        // Stays null when a parent was given, even a destroyed one, so that case has to add the
        // root to the active scene itself further down.
        var targetScene = parent is not null ? null : loop.ActiveSceneData;

        var rootClone = CloneObject(sourceGo, null, remap, pairs, targetScene);
        rootClone.name = sourceGo.name + "(Clone)";

        // Fields of the whole tree are filled before the first hook runs, so a hook can read other
        // clone components as well as its own.
        foreach (var (src, dst) in pairs) CopyFields(src, dst, remap);
        foreach (var (src, dst) in pairs) dst.NotifyCloned(src, remap);

        var rootT = rootClone._transform;
        if (parent is not null && !parent.IsDestroyed)
        {
            rootT._parent = parent;
            parent._children.Add(rootT);
            rootClone._scene = null;
            // Without worldSpace the local values copied from the source stay as they are and now
            // apply relative to the new parent.
            if (worldSpace) rootT.KeepWorldOf(sourceGo._transform);
        }
        else if (parent is not null)
        {
            Debug.LogError("Instantiate: the parent is destroyed; the clone is placed at the scene root");
            rootClone._scene = loop.ActiveSceneData;
            loop.ActiveSceneData.AddRoot(rootClone);
        }
        rootT.MarkWorldDirty();
        loop.NoteTransformChanged();

        // The building flag stays set until fields, hooks and placement are done; activation is
        // refreshed only after the whole tree has been released.
        foreach (var go in rootClone.EnumerateTree(true)) go._building = false;
        loop.RefreshActivation(rootClone);
        if (parent is not null && !parent.IsDestroyed)
            foreach (var c in parent.gameObject.ComponentList.ToArray()) c.NotifyChildrenChanged();

        return original is Component oc ? remap.Remap(oc)! : rootClone;
    }

    /// <summary>
    /// Creates the clone of one game object, then recurses into its children, so a parent exists
    /// before its children are linked to it. Only the root is given a scene. Field values are left
    /// for the later pass.
    /// </summary>
    private static GameObject CloneObject(GameObject src, Transform? parent, ObjectRemap remap, List<(Component, Component)> pairs, SceneData? scene)
    {
        var dst = new GameObject(src.name, src._transform.GetType(), building: true, parent is null ? scene : null);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf) dst.SetActiveSilently(false);
        remap.Add(src, dst);
        remap.Add(src._transform, dst._transform);
        dst._transform.CopyLocalFrom(src._transform);
        // The component loop below skips transforms, so the pair is added here; this is how fields
        // declared by a Transform subclass get copied and how the transform receives its clone
        // hook.
        pairs.Add((src._transform, dst._transform));
        if (parent is not null)
        {
            dst._transform._parent = parent;
            parent._children.Add(dst._transform);
        }
        foreach (var c in src.ComponentList)
        {
            // The transform was already created together with the game object, and a destroyed
            // component gets no clone.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = dst.AddComponentSilently(c.GetType());
            if (c is Behaviour sb && copy is Behaviour db) db.SetEnabledSilently(sb.enabled);
            remap.Add(c, copy);
            pairs.Add((c, copy));
        }
        foreach (var child in src._transform._children)
            CloneObject(child._gameObject!, dst._transform, remap, pairs, null);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, ObjectRemap remap)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            // Source and clone have the same type, so one FieldInfo serves both. A field that
            // fails is logged and the remaining ones are still copied.
            try { f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, remap, 0)); }
            catch (Exception e) { Debug.LogWarning("Instantiate: field " + src.GetType().Name + "." + f.Name + " was not copied: " + e.Message); }
        }
    }

    /// <summary>
    /// Marks where the walk up the base classes stops, so the engine's own state in these classes
    /// is not copied as serialized fields.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject) || t == typeof(Transform) || t == typeof(object);

    internal static FieldInfo[] FieldsOf(Type type) => _fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs class by class with DeclaredOnly, because reflection on a derived type does not
        // return the private fields of its base classes.
        for (var k = t; k is not null && !IsEngineBase(k); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeField>() is null) continue;
                if (!IsCopyable(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Judges the declared type only. List&lt;int[]&gt; passes, since the list leads to int[] and
    /// that to int; int[,] fails on its rank. Structs pass whatever they contain, and CopyValue
    /// sorts out their fields later.
    /// </summary>
    private static bool IsCopyable(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRefLike) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsValueType) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsCopyable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsCopyable(t.GetGenericArguments()[0]);
        return IsSerializableClass(t);
    }

    /// <summary>
    /// A class of our own marked serializable. Runtime-library collections carry the attribute too,
    /// but their private state (comparers, buckets) cannot be copied field by field, so they are left out.
    /// </summary>
    private static bool IsSerializableClass(Type t) =>
        t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) &&
        !typeof(Delegate).IsAssignableFrom(t) && t.Assembly != typeof(object).Assembly &&
        !(t.Namespace ?? string.Empty).StartsWith("System", StringComparison.Ordinal);

    /// <summary>
    /// Works on the runtime type of the value. Arrays, lists and classes add one to the depth,
    /// structs add nothing, and at depth 10 a further one becomes null. This also ends cycles: a
    /// node whose next field points to itself is copied as a chain of ten nodes, the last with a
    /// null next. An object reached by two paths is copied twice.
    /// </summary>
    private static object? CopyValue(object? value, Type declared, ObjectRemap remap, int depth)
    {
        if (value is null) return null;
        switch (value)
        {
            case EngineObject eo: return remap.Remap(eo);
            case string: return value;
        }
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return value;
        // A plain struct can be handed back in its box, since storing it in a field or element
        // copies the value. Others are rebuilt so that the clone does not share their arrays or
        // lists.
        if (t.IsValueType) return IsPlainValue(t) ? value : CopyObjectFields(value, t, remap, depth, boxedCopy: true);
        if (depth >= MaxDepth) return null;
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, remap, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, et, remap, depth + 1));
            return copy;
        }
        if (IsSerializableClass(t))
            return CopyObjectFields(value, t, remap, depth + 1, boxedCopy: false);
        // Reached when the runtime type is unsupported, such as an unmarked subclass held in a
        // field whose declared class is marked; the clone's field is then set to null.
        return null;
    }

    /// <summary>True for structs whose fields hold no references other than strings (copied by plain assignment).</summary>
    private static bool IsPlainValue(Type t) => _plainValueCache.GetOrAdd(t, static k => IsPlainValueCore(k, 0));

    /// <summary>
    /// A struct of three floats is plain; one holding a float[] is not. Nesting beyond the limit
    /// answers false, which only leads to the field-by-field copy.
    /// </summary>
    private static bool IsPlainValueCore(Type k, int depth)
    {
        if (depth > MaxDepth) return false;
        foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft == typeof(decimal)) continue;
            if (ft.IsValueType && !ft.IsByRefLike && IsPlainValueCore(ft, depth + 1)) continue;
            return false;
        }
        return true;
    }

    private static object CopyObjectFields(object value, Type t, ObjectRemap remap, int depth, bool boxedCopy)
    {
        object copy;
        // Duplicates the box, so a struct starts with the source's values and any field skipped
        // below keeps them. SetValue then changes this new box, not the source.
        if (boxedCopy) copy = RuntimeHelpers.GetObjectValue(value)!;
        else
        {
            // A class starts from its parameterless constructor, public or not. Without one no
            // constructor or field initializer runs, and skipped fields stay at zero or null.
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            copy = ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(t);
        }
        for (var k = t; k is not null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsLiteral) continue;
                // Private fields of a struct are processed even when unmarked: the duplicated box
                // already holds their references, so a private int[] would otherwise be shared
                // between original and clone.
                if (!f.IsPublic && f.GetCustomAttribute<SerializeField>() is null && !boxedCopy) continue;
                if (!IsCopyable(f.FieldType)) continue;
                try { f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, remap, depth)); }
                catch { /* keep the default */ }
            }
        }
        return copy;
    }
}
