using System.Reflection;

/// <summary>
/// The classes and methods that scripts may call through <see cref="CtrlSDK"/>: command 1 the
/// listed static methods, command 2 the listed instance methods (on one instance per class, made
/// with its public parameterless constructor). Classes are named by their full name, as scripts
/// send it; a listed class opens only the public methods it declares itself, never those it
/// inherits. Main thread only.
/// </summary>
public static class CtrlSDKAllowList
{
    private static readonly Dictionary<string, Entry> _statics = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Entry> _instances = new(StringComparer.Ordinal);

    static CtrlSDKAllowList() => Reset();

    private sealed record Entry(Type type, HashSet<string> methods);

    /// <summary>
    /// Opens the public static methods that <paramref name="type"/> declares to command 1: those
    /// named, or every one when no name is given.
    /// </summary>
    public static void AllowStatic(Type type, params string[] methods) =>
        Add(_statics, type, methods, BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);

    /// <summary>
    /// Opens the public instance methods that <paramref name="type"/> declares to command 2: those
    /// named, or every one when no name is given.
    /// </summary>
    public static void AllowInstance(Type type, params string[] methods) =>
        Add(_instances, type, methods, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);

    /// <summary>Back to the built-in list: the channel helpers.</summary>
    public static void Reset()
    {
        _statics.Clear();
        _instances.Clear();
        AllowStatic(typeof(SDKHelperMarubQuick));
        AllowStatic(typeof(SDKHelperSkorvAnd));
        AllowStatic(typeof(SDKHelperQuickIos));
        AllowStatic(typeof(SDKHelperDRASP));
        AllowStatic(typeof(SDKHelper_BRESKAND));
        AllowStatic(typeof(SDKHelper_Pradoc));
        AllowStatic(typeof(SDKHelper_Kanbrel_ANDIOS));
        AllowStatic(typeof(SDKHelperDosmir));
        AllowInstance(typeof(SDKHelperQuickIos), nameof(SDKHelperQuickIos.init), nameof(SDKHelperQuickIos.doRecharge), nameof(SDKHelperQuickIos.doUploadUserInfo));
    }

    /// <summary>The open static method, or none when the class or the method is not open.</summary>
    internal static bool TryStatic(string? typeName, string? methodName, out Type? type, out List<MethodInfo> candidates) =>
        Find(_statics, typeName, methodName, BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly, out type, out candidates);

    /// <summary>The open instance method, or none when the class or the method is not open.</summary>
    internal static bool TryInstance(string? typeName, string? methodName, out Type? type, out List<MethodInfo> candidates) =>
        Find(_instances, typeName, methodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly, out type, out candidates);

    private static void Add(Dictionary<string, Entry> map, Type type, string[] methods, BindingFlags flags)
    {
        ArgumentNullException.ThrowIfNull(type);
        var declared = type.GetMethods(flags).Where(Callable).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        var names = methods == null || methods.Length == 0 ? declared : methods.ToHashSet(StringComparer.Ordinal);
        foreach (var n in names)
            if (!declared.Contains(n)) throw new ArgumentException(type.FullName + " declares no public method " + n, nameof(methods));
        var key = type.FullName ?? type.Name;
        if (map.TryGetValue(key, out var existing) && existing.type == type) existing.methods.UnionWith(names);
        else map[key] = new Entry(type, names);
    }

    // Property accessors, generic methods and overrides of the object members stay closed.
    private static bool Callable(MethodInfo m) =>
        !m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetBaseDefinition().DeclaringType != typeof(object);

    private static bool Find(Dictionary<string, Entry> map, string? typeName, string? methodName, BindingFlags flags, out Type? type, out List<MethodInfo> candidates)
    {
        type = null;
        candidates = new List<MethodInfo>();
        if (typeName == null || methodName == null || !map.TryGetValue(typeName, out var entry) || !entry.methods.Contains(methodName)) return false;
        type = entry.type;
        foreach (var m in entry.type.GetMethods(flags))
            if (m.Name == methodName && Callable(m)) candidates.Add(m);
        return candidates.Count > 0;
    }
}
