/*
 * Gathers binding descriptions into process-wide tables and replays them into Lua states. Bind,
 * FindType and IsBound first run ScanAssemblies, which invokes the registries named by assembly
 * attributes; a registry calls Class and then the member methods, which fill the ClassDef of that
 * class. Bind then sorts the definitions so that base types come first, has Define build a
 * description table for each and pass it to a script-side function, and finally applies the
 * extension methods. The static tables are filled and searched under one lock, while the registry
 * references made by Bind belong to the state.
 */
using System.Reflection;
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

/// <summary>
/// Collects the generated class bindings of every loaded assembly (once per process) and defines
/// them in a state: class tables under their namespace path and short name, instance metatables,
/// enums, value-type codecs and extension methods.
/// </summary>
public sealed unsafe class LuaBinder
{
    /// <summary>
    /// What a registry declared about one type, independent of any state. The function pointers are
    /// stored as IntPtr because pointer types cannot be generic arguments.
    /// </summary>
    internal sealed class ClassDef
    {
        public Type Type = null!;
        public string Path = "";
        public bool IsValue;
        public ILuaValueCodec? Codec;
        /// <summary>
        /// Name, function, and whether it answers more than one value.
        /// </summary>
        public readonly List<(string, IntPtr, bool)> Methods = new();
        public readonly List<(string, IntPtr, bool)> Statics = new();
        /// <summary>
        /// Name, getter, setter; a zero pointer means that the accessor does not exist.
        /// </summary>
        public readonly List<(string, IntPtr, IntPtr)> Props = new();
        public readonly List<(string, IntPtr, IntPtr)> StaticProps = new();
        public readonly List<(string, IntPtr, bool)> Metas = new();
        public readonly List<(string, object?)> Constants = new();
        public string[]? EnumNames;
        public double[]? EnumValues;
        /// <summary>
        /// Number of base types above this one, worked out by Bind for sorting.
        /// </summary>
        public int Depth;
        /// <summary>
        /// Whether the class may also take its short name; Bind decides this before calling Define.
        /// </summary>
        public bool Global = true;
    }

    /// <summary>
    /// The part after the last dot: "Vorn.Engine.GameObject" has it at index 11 and gives
    /// "GameObject"; a path without a dot is returned whole.
    /// </summary>
    private static string ShortName(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[(dot + 1)..];
    }

    /// <summary>
    /// Guards the static tables below. The methods that registries call do not lock themselves:
    /// AddRegistry and the callers of ScanAssemblies hold the lock around them. It is re-entrant on
    /// the same thread.
    /// </summary>
    private static readonly object _gate = new();
    private static readonly Dictionary<Type, ClassDef> _classes = new();
    private static readonly List<(Type, string, IntPtr, bool)> _extensions = new();
    /// <summary>
    /// Assemblies whose registries have been run; it outlives a single scan, so later scans only
    /// pick up assemblies that are new.
    /// </summary>
    private static readonly HashSet<Assembly> _scanned = new();
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// The class that member calls apply to. A fresh binder is made for each registry, so one
    /// registry cannot add to the class another left open.
    /// </summary>
    private ClassDef? _current;

    private LuaBinder() { }

    /// <summary>Registers a registry by hand (tests, tools).</summary>
    public static void AddRegistry(Action<LuaBinder> register)
    {
        // The entries reach only states bound afterwards, since Bind works from a copy of the
        // tables. An exception from the callback goes to the caller.
        lock (_gate) register(new LuaBinder());
    }

    // ----- API of the generated code ---------------------------------------------------------

    public void Class(Type type, string path, bool isValue = false)
    {
        // A type declared twice keeps its first path and value flag, and further members are added
        // to the same definition. The new path still becomes a name that FindType knows.
        if (!_classes.TryGetValue(type, out var def))
        {
            def = new ClassDef { Type = type, Path = path, IsValue = isValue };
            _classes[type] = def;
        }
        _byName[path] = type;
        _current = def;
    }

    public void Codec<T>(LuaValueCodec<T> codec) where T : struct
    {
        // The codec is registered for the whole process even when no class is open; only the link
        // to a class needs one.
        LuaValueCodecs.Register(codec);
        if (_current != null) _current.Codec = codec;
    }

    private ClassDef Cur => _current ?? throw new InvalidOperationException("Class() first");

    // multipleResults: the function answers more than one value (the return value, then the
    // values of out and ref parameters).
    public void Method(string name, delegate*<LuaState, IntPtr, int> fn, bool multipleResults = false) => Cur.Methods.Add((name, (IntPtr)fn, multipleResults));
    public void Static(string name, delegate*<LuaState, IntPtr, int> fn, bool multipleResults = false) => Cur.Statics.Add((name, (IntPtr)fn, multipleResults));
    public void Property(string name, delegate*<LuaState, IntPtr, int> get, delegate*<LuaState, IntPtr, int> set) => Cur.Props.Add((name, (IntPtr)get, (IntPtr)set));
    public void StaticProperty(string name, delegate*<LuaState, IntPtr, int> get, delegate*<LuaState, IntPtr, int> set) => Cur.StaticProps.Add((name, (IntPtr)get, (IntPtr)set));
    public void Meta(string name, delegate*<LuaState, IntPtr, int> fn) => Cur.Metas.Add((name, (IntPtr)fn, false));
    public void Constant(string name, object? value) => Cur.Constants.Add((name, value));

    public void Enum(Type type, string path, string[] names, double[] values)
    {
        // Opens the class first so that Cur is the enum. Names and values are matched by index, so
        // values must be at least as long as names.
        Class(type, path);
        Cur.EnumNames = names;
        Cur.EnumValues = values;
    }

    /// <summary>
    /// Needs no open class, as the target is given. Bind skips the entry if that target has no
    /// class defined in the state.
    /// </summary>
    public void Extension(Type target, string name, delegate*<LuaState, IntPtr, int> fn, bool multipleResults = false) => _extensions.Add((target, name, (IntPtr)fn, multipleResults));

    // ----- discovery --------------------------------------------------------------------------

    private static void ScanAssemblies()
    {
        // Walks the loaded assemblies and, breadth first, what they reference, loading references
        // on the way: a binding assembly that nothing has used yet is found too. This set ends
        // cycles within one walk.
        var seen = new HashSet<string>();
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        var entry = Assembly.GetEntryAssembly();
        if (entry != null) queue.Enqueue(entry);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            var name = a.GetName().Name ?? "";
            if (!seen.Add(a.FullName ?? name)) continue;
            // Leaves before the references are read, so nothing is reached through a skipped
            // assembly alone.
            if (IsSystem(name)) continue;
            if (!_scanned.Contains(a))
            {
                // Marked before its registries run, so a failing one is not tried again; what it
                // declared before failing stays in the tables.
                _scanned.Add(a);
                foreach (var attr in a.GetCustomAttributes<LuaBindingsAttribute>())
                {
                    var m = attr.Registry.GetMethod("Register", BindingFlags.Public | BindingFlags.Static);
                    // Reflection wraps an exception thrown by Register, hence the inner one is
                    // logged. One failing registry does not stop the others.
                    try { m?.Invoke(null, new object[] { new LuaBinder() }); }
                    catch (Exception e) { Vorn.Engine.Debug.LogError("Lua bindings of " + name + " failed: " + (e.InnerException ?? e).Message); }
                }
            }
            AssemblyName[] refs;
            try { refs = a.GetReferencedAssemblies(); } catch (Exception) { continue; }
            foreach (var r in refs)
            {
                if (IsSystem(r.Name ?? "") || seen.Contains(r.FullName)) continue;
                try { queue.Enqueue(Assembly.Load(r)); } catch (Exception) { }
            }
        }
    }

    /// <summary>
    /// Plain case-sensitive prefixes without a dot: a name such as "SystemsExtra" counts as a
    /// system assembly as well, and its bindings would not be looked for.
    /// </summary>
    private static bool IsSystem(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
        name.StartsWith("xunit", StringComparison.Ordinal) || name == "mscorlib" || name == "netstandard" ||
        name.StartsWith("testhost", StringComparison.Ordinal) || name.StartsWith("Raylib", StringComparison.Ordinal) ||
        name.StartsWith("BenchmarkDotNet", StringComparison.Ordinal) || name.StartsWith("Google.Protobuf", StringComparison.Ordinal);

    /// <summary>A script-facing type by full path ("Vorn.Engine.GameObject") or short name.</summary>
    public static Type? FindType(string name)
    {
        lock (_gate)
        {
            ScanAssemblies();
            if (_byName.TryGetValue(name, out var t)) return t;
            // The added dot makes the match start at a whole path segment: "Object" does not find
            // "Vorn.Engine.GameObject", but "Engine.GameObject" does.
            foreach (var kv in _byName)
                if (kv.Key.EndsWith("." + name, StringComparison.Ordinal)) return kv.Value;
            return null;
        }
    }

    /// <summary>Whether the type has a binding.</summary>
    public static bool IsBound(Type t)
    {
        lock (_gate) { ScanAssemblies(); return _classes.ContainsKey(t); }
    }

    // ----- definition in a state ---------------------------------------------------------------

    /// <summary>Defines every generated class binding in the state.</summary>
    public static void Bind(LuaState state)
    {
        if (!state.CheckOpen("Bind")) return;
        List<ClassDef> defs;
        List<(Type, string, IntPtr, bool)> exts;
        lock (_gate)
        {
            ScanAssemblies();
            // Copies are taken so that the Lua work below runs without holding the lock.
            defs = _classes.Values.ToList();
            exts = _extensions.ToList();
        }
        foreach (var d in defs)
        {
            int depth = 0;
            // Counts the steps up to the root: object has 0, a class directly below it 1, its
            // subclass 2.
            for (var b = d.Type.BaseType; b != null; b = b.BaseType) depth++;
            d.Depth = depth;
        }
        // A base type must be defined before its subclasses, because Define looks up the base in
        // classRefs. The path settles ties, so the order does not depend on how assemblies were
        // found.
        defs.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : string.CompareOrdinal(a.Path, b.Path));
        // A short name that an engine type shares with a module type is the module's: engine
        // types bind first (shallower), and the first to take a short name keeps it.
        var engine = typeof(Vorn.Engine.EngineObject).Assembly;
        var moduleShortNames = new HashSet<string>(defs.Where(d => d.Type.Assembly != engine).Select(d => ShortName(d.Path)), StringComparer.Ordinal);
        var L = state.L;
        var classRefs = new Dictionary<Type, int>();
        foreach (var d in defs)
        {
            d.Global = d.Type.Assembly != engine || !moduleShortNames.Contains(ShortName(d.Path));
            // A class that fails with a script error is logged and gets no entry in classRefs; its
            // subclasses then attach to the next ancestor that has one.
            try { Define(state, L, d, classRefs); }
            catch (LuaException e) { Vorn.Engine.Debug.LogError("binding " + d.Path + " failed: " + e.Message); }
        }
        // Runs after all classes so that a target's reference exists whatever the order of
        // declaration. The script-side function gets the class and a table with this one function.
        foreach (var (target, name, fn, multi) in exts)
        {
            if (!classRefs.TryGetValue(target, out int cref)) continue;
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.ExtendRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, cref);
            lua_newtable(L);
            state.PushFunction(L, (delegate*<LuaState, IntPtr, int>)fn, multi);
            lua_rawsetfield(L, -2, name);
            if (lua_pcall(L, 2, 0, 0) != 0) Vorn.Engine.Debug.LogError("extension " + name + ": " + LuaState.PopString(L));
            lua_settop(L, top);
        }
        state.ClassRefs = classRefs;
    }

    /// <summary>
    /// Leaves the Lua stack at its height on entry and records the resulting class as a registry
    /// reference, which also keeps it from being collected.
    /// </summary>
    private static void Define(LuaState state, IntPtr L, ClassDef d, Dictionary<Type, int> classRefs)
    {
        int top = lua_gettop(L);
        if (d.EnumNames != null)
        {
            // The function is pushed first and then its four arguments in order: path, type, table
            // of names to values, global flag. Enums end here, without member tables or an
            // instance metatable.
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.DefEnumRef);
            lua_pushstring(L, d.Path);
            state.PushUserdata(L, d.Type);
            lua_createtable(L, 0, d.EnumNames.Length);
            for (int i = 0; i < d.EnumNames.Length; i++)
            {
                lua_pushnumber(L, d.EnumValues![i]);
                lua_rawsetfield(L, -2, d.EnumNames[i]);
            }
            lua_pushboolean(L, d.Global ? 1 : 0);
            state.PCall(4, 1, top);
            classRefs[d.Type] = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_settop(L, top);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.DefClassRef);
        lua_createtable(L, 0, 16);
        // An absolute index, so it stays valid while more values are pushed above the table.
        int t = lua_gettop(L);
        lua_pushstring(L, d.Path); lua_rawsetfield(L, t, "name");
        state.PushUserdata(L, d.Type); lua_rawsetfield(L, t, "type");
        lua_pushboolean(L, d.Global ? 1 : 0); lua_rawsetfield(L, t, "global");
        // Takes the nearest ancestor already defined in this state and passes over unbound ones:
        // if C derives from B and B from A, and only A is bound, the base of C is A. Without any,
        // the field stays unset.
        for (var b = d.Type.BaseType; b != null; b = b.BaseType)
        {
            if (classRefs.TryGetValue(b, out int bref))
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, bref);
                lua_rawsetfield(L, t, "base");
                break;
            }
        }
        Fns(state, L, t, "methods", d.Methods);
        Fns(state, L, t, "statics", d.Statics);
        Fns(state, L, t, "meta", d.Metas);
        lua_newtable(L); int g = lua_gettop(L);
        lua_newtable(L); int s = lua_gettop(L);
        foreach (var (name, get, set) in d.Props)
        {
            // An absent accessor leaves its key out of the table.
            if (get != IntPtr.Zero) { state.PushFunction(L, (delegate*<LuaState, IntPtr, int>)get); lua_rawsetfield(L, g, name); }
            if (set != IntPtr.Zero) { state.PushFunction(L, (delegate*<LuaState, IntPtr, int>)set); lua_rawsetfield(L, s, name); }
        }
        // A copy is stored because setting a field pops the value; the two originals are dropped
        // by the settop that follows.
        lua_pushvalue(L, s); lua_rawsetfield(L, t, "setters");
        lua_pushvalue(L, g); lua_rawsetfield(L, t, "getters");
        lua_settop(L, t);
        lua_newtable(L); g = lua_gettop(L);
        lua_newtable(L); s = lua_gettop(L);
        foreach (var (name, get, set) in d.StaticProps)
        {
            if (get != IntPtr.Zero) { state.PushFunction(L, (delegate*<LuaState, IntPtr, int>)get); lua_rawsetfield(L, g, name); }
            if (set != IntPtr.Zero) { state.PushFunction(L, (delegate*<LuaState, IntPtr, int>)set); lua_rawsetfield(L, s, name); }
        }
        lua_pushvalue(L, s); lua_rawsetfield(L, t, "ssetters");
        lua_pushvalue(L, g); lua_rawsetfield(L, t, "sgetters");
        lua_settop(L, t);
        // constants go straight into the class table
        lua_rawgetfield(L, t, "statics");
        // Constants are written after the static functions into the same table, so a constant
        // replaces a static function of the same name.
        foreach (var (name, value) in d.Constants)
        {
            state.PushObject(L, value);
            lua_rawsetfield(L, -2, name);
        }
        lua_pop(L, 1);
        // One metatable serves twice: the script side receives it in the description, and the
        // state records it for pushing instances, by codec for value types that have one and by
        // type otherwise.
        int meta = state.NewInstanceMeta(d.Path);
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_rawsetfield(L, t, "instmeta");
        if (d.Codec != null) state.SetValueMeta(d.Codec, meta);
        else state.SetTypeMeta(d.Type, meta);
        // The stack must hold just the function and its table above top here, which is why the
        // steps before clear away their temporaries.
        state.PCall(1, 1, top);
        classRefs[d.Type] = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    private static void RegisterCodec(ILuaValueCodec codec)
    {
        var m = typeof(LuaValueCodecs).GetMethod(nameof(LuaValueCodecs.Register))!.MakeGenericMethod(codec.Type);
        m.Invoke(null, new object[] { codec });
    }

    /// <summary>
    /// Stores a table of functions as a field of the table at absolute index t and leaves the stack
    /// height unchanged. An empty list still gives an empty table, which the constants step relies
    /// on for "statics"; of two equal names the later one wins.
    /// </summary>
    private static void Fns(LuaState state, IntPtr L, int t, string field, List<(string, IntPtr, bool)> fns)
    {
        lua_createtable(L, 0, fns.Count);
        foreach (var (name, fn, multi) in fns)
        {
            state.PushFunction(L, (delegate*<LuaState, IntPtr, int>)fn, multi);
            lua_rawsetfield(L, -2, name);
        }
        lua_rawsetfield(L, t, field);
    }
}
