/*
 * Turns JSON text into a tree of game objects and writes such a tree back, using reflection for
 * placements and component members. Loading takes two passes: Reader.Node builds the objects and
 * components, records their ids and queues placements, fields and active flags; ApplyValues then
 * works through the queues, so a reference may point to something later in the text. Both passes
 * need the parsed document open, because the queues hold elements of it. Saving also takes two
 * steps: Save numbers the whole tree, then Writer.Node writes it recursively and looks references
 * up in those numbers. Reader and Writer must agree on the JSON form of values.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The JSON prefab (docs/content-format.md): an object tree with names, active flags, layers, tags,
/// transforms and components with their serialized fields; references to objects of the tree
/// (<c>{"ref": id}</c>) and to assets (see the content format). Component types come from
/// <see cref="PrefabComponentRegistry"/> only.
/// <para>
/// Loading gives a template: a tree outside every scene, so inactive, that
/// <see cref="EngineObject.Instantiate(EngineObject)"/> clones into the scene. Faults are logged;
/// a component of a type outside the registry, a member that does not fit or a reference that does
/// not resolve is left out (or empty) and the rest loads.
/// </para>
/// </summary>
public static class PrefabFormat
{
    /// <summary>
    /// Written into saved prefabs and the highest "format" the reader accepts; raising it keeps
    /// files from 1 upwards readable.
    /// </summary>
    public const int Version = 1;
    /// <summary>
    /// Deepest level a value may have: a member's own value is level 0, and each array element or
    /// nested member is one deeper. Level 10 is still handled; at level 11 the reader refuses the
    /// value and the writer writes null, which also ends a chain of composites that leads back to
    /// itself.
    /// </summary>
    private const int MaxValueDepth = 10;

    /// <summary>
    /// The transform properties a prefab can set, in the order they are set, whatever their order
    /// in the JSON. Anchors, pivot and size are in place before a position is written, and if both
    /// anchoredPosition and localPosition are given, localPosition is set last. Names outside this
    /// list are not looked at.
    /// </summary>
    private static readonly string[] _placementOrder =
        ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition3D", "anchoredPosition", "localPosition", "localRotation", "localScale"];

    // ---- loading ----------------------------------------------------------------------------

    /// <summary>Reads a prefab; null (with an error) when the text is no prefab. Asset references without a bundle name resolve in <paramref name="owner"/>, or in the built-in resources when it is null.</summary>
    public static GameObject? Load(string json, AssetBundle? owner = null)
    {
        var go = Decode(Encoding.UTF8.GetBytes(json ?? string.Empty), owner, "Prefab", out var error);
        // Only a failure of the whole prefab arrives here; faults of single objects or members
        // were logged by the reader as it met them.
        if (go == null) Debug.LogError("Prefab could not be loaded: " + error);
        return go;
    }

    /// <summary>
    /// Returns the finished template, or null with the reason in error, which it leaves to the
    /// caller to log. The context text only prefixes the reader's messages.
    /// </summary>
    internal static GameObject? Decode(ReadOnlyMemory<byte> json, AssetBundle? owner, string context, out string error)
    {
        try
        {
            // The reader's queues keep JsonElement values that are views into this document, so
            // ApplyValues has to finish before the document is disposed at the end of this block.
            using var doc = ContentJson.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var rootNode) || rootNode.ValueKind != JsonValueKind.Object)
            { error = "no \"root\" object"; return null; }
            // A missing "format" is accepted; a present one must be a whole number from 1 to
            // Version, so 0, 2 or "1" in quotes ends the load.
            if (root.TryGetProperty("format", out var f) && (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var v) || v < 1 || v > Version))
            { error = $"unsupported prefab format (this reader knows {Version})"; return null; }
            var reader = new Reader(owner, context);
            var go = reader.Node(rootNode, null);
            if (go == null) { error = "the root object could not be made"; return null; }
            // Must come after the whole tree is built: only then does the id table hold every
            // target a reference may name.
            reader.ApplyValues();
            error = string.Empty;
            return go;
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // JsonElement throws InvalidOperationException when an element has the wrong kind for
            // the call, so a malformed structure can end up here and cost the whole prefab, unlike
            // the faults that are logged one by one. Exceptions of other kinds pass on to the
            // caller.
            error = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Holds the state of one load, so each prefab needs a new instance: Node is called once for
    /// the root, then ApplyValues once.
    /// </summary>
    private sealed class Reader(AssetBundle? owner, string context)
    {
        /// <summary>
        /// Game objects, transforms and components share this one id space, so an id must be unique
        /// across all three.
        /// </summary>
        private readonly Dictionary<long, EngineObject> _ids = [];
        private readonly List<(Component Target, JsonElement Fields, string Where)> _fields = [];
        private readonly List<(Transform Target, JsonElement Placement, string Where)> _placements = [];
        /// <summary>
        /// Filled after the recursion into the children, so each object stands behind its
        /// descendants.
        /// </summary>
        private readonly List<(GameObject Go, bool Active)> _active = [];

        /// <summary>
        /// Builds one object and, recursively, its children, without setting placements or fields
        /// yet. The element must be a JSON object, which both callers check first.
        /// </summary>
        public GameObject? Node(JsonElement e, Transform? parent)
        {
            var name = ContentJson.String(e, "name") ?? "GameObject";
            var where = $"{context}: object '{name}'";
            var transformType = typeof(Transform);
            // Without a "transform" property, t has the kind Undefined, so the tests for Object
            // below cover both a missing and a malformed entry.
            e.TryGetProperty("transform", out var t);
            if (t.ValueKind == JsonValueKind.Object && ContentJson.String(t, "type") is string tn)
            {
                // The type is settled before the object exists because the transform is created
                // together with it. An unknown name, or a registered type that is no transform,
                // falls back to Transform and the object still loads.
                if (PrefabComponentRegistry.TryGetType(tn, out var tt) && typeof(Transform).IsAssignableFrom(tt)) transformType = tt;
                else Debug.LogError($"{where}: '{tn}' is not a registered transform type; a plain Transform is used");
            }
            var go = GameObject.CreateTemplate(name, transformType);
            if (parent != null) go.transform.SetParent(parent, false);
            Id(e, go, where);
            if (ContentJson.String(e, "tag") is string tag) go.tag = tag;
            if (e.TryGetProperty("layer", out var layer))
            {
                if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and <= 31) go.layer = l;
                else Debug.LogError($"{where}: layer must be a number from 0 to 31");
            }
            if (t.ValueKind == JsonValueKind.Object)
            {
                // The transform has an id of its own besides that of its object, so a reference
                // can name either.
                Id(t, go.transform, where);
                _placements.Add((go.transform, t, where));
            }
            if (e.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) Debug.LogError($"{where}: \"components\" must be a list");
                else
                {
                    var claimed = new HashSet<Component>();
                    foreach (var c in comps.EnumerateArray()) Component(c, go, claimed, where);
                }
            }
            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) Debug.LogError($"{where}: \"children\" must be a list");
                else foreach (var c in children.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object) { Debug.LogError($"{where}: a child is not an object"); continue; }
                        Node(c, go.transform);
                    }
            }
            // Only a literal false makes the object inactive; a missing flag or a value of another
            // kind counts as active.
            bool active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
            _active.Add((go, active));
            return go;
        }

        /// <summary>
        /// Adds or takes over one component, registers its id and queues its fields. Each early
        /// return drops only this entry, and its id is then not registered, so references to it
        /// come out empty.
        /// </summary>
        private void Component(JsonElement c, GameObject go, HashSet<Component> claimed, string where)
        {
            var typeName = ContentJson.String(c, "type");
            if (typeName == null) { Debug.LogError($"{where}: a component without a \"type\""); return; }
            if (!PrefabComponentRegistry.TryGetType(typeName, out var type))
            { Debug.LogError($"{where}: component type '{typeName}' is not registered for prefabs; left out"); return; }
            if (typeof(Transform).IsAssignableFrom(type))
            { Debug.LogError($"{where}: a transform belongs in \"transform\", not in \"components\"; left out"); return; }
            // A component that another one added on its own (a required companion) is taken over.
            var comp = go.GetComponents(type).FirstOrDefault(x => x.GetType() == type && !claimed.Contains(x));
            // Example: if adding A also adds a B, the entry for B finds that B unclaimed and fills
            // it instead of adding a second one. A further entry for B finds it claimed and adds
            // another. The exact type comparison keeps a subclass from being taken for its base
            // type.
            if (comp == null) comp = go.AddComponent(type);
            if (comp == null) { Debug.LogError($"{where}: component '{typeName}' could not be added"); return; }
            claimed.Add(comp);
            Id(c, comp, where);
            // For a component that is not a Behaviour the flag is passed over without a message.
            if (c.TryGetProperty("enabled", out var en) && comp is Behaviour b)
            {
                if (en.ValueKind is JsonValueKind.True or JsonValueKind.False) b.enabled = en.ValueKind == JsonValueKind.True;
                else Debug.LogError($"{where}: \"enabled\" of '{typeName}' must be true or false");
            }
            if (c.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind == JsonValueKind.Object) _fields.Add((comp, fields, $"{where}: {typeName}"));
                else Debug.LogError($"{where}: \"fields\" of '{typeName}' must be an object");
            }
        }

        /// <summary>
        /// Registers an object under its "id". The id is optional; without one the object loads but
        /// no reference can reach it. For a repeated id the first holder stays.
        /// </summary>
        private void Id(JsonElement e, EngineObject o, string where)
        {
            if (!e.TryGetProperty("id", out var id)) return;
            if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out var n)) { Debug.LogError($"{where}: an id must be a whole number"); return; }
            if (!_ids.TryAdd(n, o)) Debug.LogError($"{where}: id {n} is used twice; the later use is ignored");
        }

        /// <summary>
        /// Second pass: placements of the whole tree first, then component fields, then active
        /// flags. Fields are therefore set when all transforms already have their placement.
        /// </summary>
        public void ApplyValues()
        {
            foreach (var (target, placement, where) in _placements)
            {
                var type = target.GetType();
                foreach (var name in _placementOrder)
                {
                    if (!placement.TryGetProperty(name, out var v)) continue;
                    // Looked up on the actual transform type, so an anchor property given for a
                    // plain Transform leads to the warning below and the other properties still
                    // apply.
                    var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
                    if (p == null || !p.CanWrite || p.SetMethod?.IsPublic != true) { Debug.LogWarning($"{where}: {type.Name} has no '{name}'"); continue; }
                    if (Value(v, p.PropertyType, $"{where}: {name}", 0, out var value)) p.SetValue(target, value);
                }
            }
            foreach (var (target, fields, where) in _fields)
            {
                var members = Members.Of(target.GetType());
                foreach (var m in fields.EnumerateObject())
                {
                    if (!members.TryGetValue(m.Name, out var member)) { Debug.LogWarning($"{where}: no serialized member '{m.Name}'; ignored"); continue; }
                    if (!Value(m.Value, member.Type, $"{where}.{m.Name}", 0, out var value)) continue;
                    // A setter that throws costs only this member. Reflection wraps such an
                    // exception in a TargetInvocationException, so the inner message is the one
                    // that tells the cause.
                    try { member.Set(target, value); }
                    catch (Exception ex) { Debug.LogError($"{where}.{m.Name} could not be set: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}"); }
                }
            }
            // Walks backwards so that a parent is switched off before its descendants. For a root
            // R with children A and B the list is A, B, R and the loop visits R, B, A.
            for (int i = _active.Count - 1; i >= 0; i--)
                if (!_active[i].Active) _active[i].Go.SetActive(false);
        }

        /// <summary>Reads a JSON value as <paramref name="t"/>; false (with an error) when it does not fit.</summary>
        private bool Value(JsonElement e, Type t, string where, int depth, out object? value)
        {
            value = null;
            // Tested before the recursion goes on, so the depth of the input cannot drive the call
            // stack further than the limit.
            if (depth > MaxValueDepth) { Debug.LogError($"{where}: nested too deeply"); return false; }
            if (e.ValueKind == JsonValueKind.Null)
            {
                // Null fits reference types and nullable value types, and returning true makes the
                // caller store it. For a plain value type such as int it is an error and the
                // member keeps what it had.
                if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return true;
                Debug.LogError($"{where}: null where a {t.Name} is expected");
                return false;
            }
            var under = Nullable.GetUnderlyingType(t);
            // From here on int? is read as int; a boxed int can be stored in an int? member, so
            // the caller needs no conversion.
            if (under != null) t = under;
            if (typeof(EngineObject).IsAssignableFrom(t)) return Reference(e, t, where, out value);
            // The codec comes before the array, list and composite cases, so a type it reads
            // itself is not taken apart member by member.
            if (ValueCodec.TryRead(e, t, out value)) return true;
            if (t.IsArray && t.GetArrayRank() == 1 && e.ValueKind == JsonValueKind.Array)
            {
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, e.GetArrayLength());
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    // An element that does not fit leaves its slot at the default and the index
                    // still moves on. Three elements read as int[] with 1 and 3 valid and the
                    // middle one unfit give 1, 0, 3, and the array counts as read.
                    if (Value(x, et, $"{where}[{i}]", depth + 1, out var xv)) arr.SetValue(xv, i);
                    i++;
                }
                value = arr;
                return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && e.ValueKind == JsonValueKind.Array)
            {
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    // A list has no slots to leave open, so an unfit element adds the default of
                    // its type; later elements keep the index they have in the JSON.
                    list.Add(Value(x, et, $"{where}[{i}]", depth + 1, out var xv) ? xv : (et.IsValueType ? Activator.CreateInstance(et) : null));
                    i++;
                }
                value = list;
                return true;
            }
            if (e.ValueKind == JsonValueKind.Object && Members.IsComposite(t))
            {
                // Typed as object on purpose: a struct stays in its box, so the member writes
                // below change the instance that is returned and not a copy.
                object obj;
                // Needs a parameterless constructor. A type without one, an abstract type or a
                // constructor that throws makes only this value fail.
                try { obj = Activator.CreateInstance(t)!; }
                catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
                { Debug.LogError($"{where}: a {t.Name} cannot be made"); return false; }
                var members = Members.Of(t);
                foreach (var m in e.EnumerateObject())
                {
                    if (!members.TryGetValue(m.Name, out var member)) { Debug.LogWarning($"{where}: no serialized member '{m.Name}'; ignored"); continue; }
                    // A member that is missing or does not fit keeps the value the constructor
                    // gave it.
                    if (Value(m.Value, member.Type, $"{where}.{m.Name}", depth + 1, out var mv)) member.Set(obj, mv);
                }
                value = obj;
                return true;
            }
            Debug.LogError($"{where}: the value does not fit a {t.Name}");
            return false;
        }

        /// <summary>
        /// Reads a reference to an object of the prefab or to an asset. It returns true on every
        /// path, so an unresolved reference stores null over a default the component set for
        /// itself; in an array or list it takes up its place as null.
        /// </summary>
        private bool Reference(JsonElement e, Type t, string where, out object? value)
        {
            value = null;
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r))
            {
                if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt64(out var id) || !_ids.TryGetValue(id, out var target))
                { Debug.LogError($"{where}: reference {r} names no object of the prefab; left empty"); return true; }
                if (!t.IsInstanceOfType(target))
                {
                    // A component field may name the object, and an object field a component: take the match.
                    if (target is GameObject g && typeof(Component).IsAssignableFrom(t)) target = g.GetComponent(t)!;
                    else if (target is Component c && t == typeof(GameObject)) target = c.gameObject;
                    // Also catches a game object that has no component of the wanted type. A
                    // reference from one component to another of a different type on the same
                    // object is not converted and ends here too.
                    if (target == null || !t.IsInstanceOfType(target))
                    { Debug.LogError($"{where}: reference {id} is no {t.Name}; left empty"); return true; }
                }
                value = target;
                return true;
            }
            if (ContentReference.IsAssetReference(e))
            {
                value = ContentReference.Resolve(e, owner, t, where);
                return true;
            }
            Debug.LogError($"{where}: not a reference; left empty");
            return true;
        }
    }

    // ---- saving -----------------------------------------------------------------------------

    /// <summary>
    /// Writes a live tree (or template) as a prefab. Objects of the tree are written as tree
    /// references; assets loaded from bundles or the built-in resources as asset references; other
    /// objects, and components of types outside the registry, are left out with a warning.
    /// </summary>
    public static string Save(GameObject root)
    {
        if (root == null) { Debug.LogError("Prefab save: no object given, or it is destroyed"); return string.Empty; }
        // Compares keys by identity, so the lookup does not depend on how the engine's objects
        // define equality.
        var ids = new Dictionary<EngineObject, long>(ReferenceEqualityComparer.Instance);
        long next = 1;
        // Numbers the whole tree before anything is written, so a field can refer to an object
        // further down. The root gets 1, its components 2, 3 and so on, then the next object
        // follows.
        foreach (var go in root.EnumerateTree(true))
        {
            ids[go] = next++;
            foreach (var c in go.ComponentList) ids[c] = next++;
        }
        using var ms = new MemoryStream();
        // The inner using block ends before the stream is read: disposing the writer flushes its
        // buffer, and without that the returned text could be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Version);
            w.WritePropertyName("root");
            new Writer(w, ids).Node(root);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private sealed class Writer(Utf8JsonWriter w, Dictionary<EngineObject, long> ids)
    {
        /// <summary>
        /// Writes one object and its subtree. Active flag, layer and tag appear only when they
        /// differ from true, 0 and "Untagged", so the reader must keep treating their absence as
        /// those values.
        /// </summary>
        public void Node(GameObject go)
        {
            w.WriteStartObject();
            w.WriteNumber("id", ids[go]);
            w.WriteString("name", go.name);
            if (!go.activeSelf) w.WriteBoolean("active", false);
            if (go.layer != 0) w.WriteNumber("layer", go.layer);
            if (go.tag != "Untagged") w.WriteString("tag", go.tag);

            var t = go.transform;
            w.WriteStartObject("transform");
            // A transform type outside the registry is written under the plain name, since the
            // reader could not find its own.
            w.WriteString("type", PrefabComponentRegistry.NameOf(t.GetType()) ?? nameof(Transform));
            w.WriteNumber("id", ids[t]);
            var tt = t.GetType();
            // The presence of anchorMin decides between the two sets of properties. The anchored
            // set leaves out localPosition, because the reader would set it after the anchored
            // position and override that.
            var names = tt.GetProperty("anchorMin") != null
                ? new[] { "anchorMin", "anchorMax", "pivot", "sizeDelta", tt.GetProperty("anchoredPosition3D") != null ? "anchoredPosition3D" : "anchoredPosition", "localRotation", "localScale" }
                : ["localPosition", "localRotation", "localScale"];
            foreach (var n in names)
            {
                var p = tt.GetProperty(n, BindingFlags.Public | BindingFlags.Instance);
                if (p == null || !p.CanRead) continue;
                w.WritePropertyName(n);
                Value(p.GetValue(t), p.PropertyType, $"{go.name}.{n}", 0);
            }
            w.WriteEndObject();

            w.WriteStartArray("components");
            foreach (var c in go.ComponentList)
            {
                // The transform is among the components but has its own entry above, and the
                // reader rejects it in this list.
                if (c is Transform || c == null) continue;
                var typeName = PrefabComponentRegistry.NameOf(c.GetType());
                if (typeName == null) { Debug.LogWarning($"Prefab save: '{go.name}' has a {c.GetType().Name}, which is not registered for prefabs; left out"); continue; }
                w.WriteStartObject();
                w.WriteString("type", typeName);
                w.WriteNumber("id", ids[c]);
                if (c is Behaviour b && !b.enabled) w.WriteBoolean("enabled", false);
                w.WriteStartObject("fields");
                foreach (var (name, m) in Members.Of(c.GetType()))
                {
                    // The member table can also hold entries that are not fields. The reader
                    // accepts those by name, but only fields are written.
                    if (!m.IsField) continue;
                    w.WritePropertyName(name);
                    Value(m.Get(c), m.Type, $"{go.name}.{typeName}.{name}", 0);
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            if (t.childCount > 0)
            {
                w.WriteStartArray("children");
                for (int i = 0; i < t.childCount; i++) Node(t.GetChild(i)!.gameObject);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }

        /// <summary>
        /// Writes exactly one JSON value on each path, null if nothing else fits, because the
        /// caller has already written a property name or opened an array and the JSON would
        /// otherwise be broken.
        /// </summary>
        private void Value(object? v, Type declared, string where, int depth)
        {
            if (v == null || depth > MaxValueDepth) { w.WriteNullValue(); return; }
            if (v is EngineObject o)
            {
                // The null test above sees v as a plain object and compares references only; with
                // the engine type, the comparison also catches a destroyed object, as in the check
                // at the start of Save.
                if (o == null) { w.WriteNullValue(); return; }
                // The tree comes before the asset lookup, so an object of the saved tree is
                // written by its id even if it also has an asset origin.
                if (ids.TryGetValue(o, out var id)) { w.WriteStartObject(); w.WriteNumber("ref", id); w.WriteEndObject(); return; }
                var origin = AssetOrigins.Of(o);
                var typeName = ContentReference.TypeName(o.GetType());
                if (origin == null || typeName == null)
                {
                    Debug.LogWarning($"Prefab save: {where} refers to '{o.name}', which is neither in the tree nor a loaded asset; left empty");
                    w.WriteNullValue();
                    return;
                }
                w.WriteStartObject();
                // An asset from a bundle is named by path and bundle; a built-in one by its path
                // and, where the origin has one, the name of the object within that file.
                if (origin.Bundle != null) { w.WriteString("asset", origin.Path); w.WriteString("bundle", origin.Bundle); }
                else
                {
                    w.WriteString("resource", origin.Path);
                    if (origin.Name != null) w.WriteString("name", origin.Name);
                }
                w.WriteString("type", typeName);
                w.WriteEndObject();
                return;
            }
            if (ValueCodec.TryWrite(w, v)) return;
            if (v is IList list && (declared.IsArray || declared.IsGenericType))
            {
                var et = declared.IsArray ? declared.GetElementType()! : declared.GetGenericArguments()[0];
                w.WriteStartArray();
                for (int i = 0; i < list.Count; i++) Value(list[i], et, $"{where}[{i}]", depth + 1);
                w.WriteEndArray();
                return;
            }
            // The members come from the runtime type but no type name is written, so the reader
            // creates the declared type of the field or element.
            if (Members.IsComposite(v.GetType()))
            {
                w.WriteStartObject();
                foreach (var (name, m) in Members.Of(v.GetType()))
                {
                    if (!m.IsField) continue;
                    w.WritePropertyName(name);
                    Value(m.Get(v), m.Type, $"{where}.{name}", depth + 1);
                }
                w.WriteEndObject();
                return;
            }
            w.WriteNullValue();
        }
    }
}
