namespace Vorn.Engine;

/// <summary>The body of a simulated Java method: returns the method's result (null for void).</summary>
public delegate object? SimulatedJavaBody(SimulatedJavaCall call);

/// <summary>
/// A Java class written in C# for the desktop bridge: constructors, instance and static methods
/// by name and exact arity (optionally with parameter and return types), and static fields.
/// Install it with <see cref="AndroidJavaSimulation.Install"/>.
/// </summary>
public sealed class SimulatedJavaClass
{
    private readonly object _gate = new();
    private readonly Dictionary<(string, int), Member> _methods = new();
    private readonly Dictionary<(string, int), Member> _statics = new();
    private readonly Dictionary<int, Member> _constructors = new();
    private readonly Dictionary<string, StaticField> _fields = new(StringComparer.Ordinal);

    public SimulatedJavaClass(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A Java class name is required.", nameof(name));
        this.name = name;
    }

    /// <summary>The dotted Java class name.</summary>
    public string name { get; }

    /// <summary>
    /// Adds a constructor of <paramref name="arity"/> arguments. Without a body it makes a plain
    /// instance; a body may return its own instance (of this class).
    /// </summary>
    public SimulatedJavaClass AddConstructor(int arity, Func<SimulatedJavaCall, SimulatedJavaInstance?>? body = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arity);
        SimulatedJavaBody b = body == null ? _ => new SimulatedJavaInstance(name) : c => body(c) ?? new SimulatedJavaInstance(name);
        lock (_gate) _constructors[arity] = new Member("<init>", arity, null, typeof(void), b);
        return this;
    }

    /// <summary>Adds an instance method taking exactly <paramref name="arity"/> arguments of any type.</summary>
    public SimulatedJavaClass AddMethod(string method, int arity, SimulatedJavaBody body) => Add(_methods, method, arity, null, null, body);

    /// <summary>Adds an instance method with typed parameters and a return type (<c>typeof(void)</c> for none).</summary>
    public SimulatedJavaClass AddMethod(string method, Type[] parameters, Type returnType, SimulatedJavaBody body) =>
        Add(_methods, method, (parameters ?? throw new ArgumentNullException(nameof(parameters))).Length, parameters, returnType, body);

    /// <summary>Adds a static method taking exactly <paramref name="arity"/> arguments of any type.</summary>
    public SimulatedJavaClass AddStaticMethod(string method, int arity, SimulatedJavaBody body) => Add(_statics, method, arity, null, null, body);

    /// <summary>Adds a static method with typed parameters and a return type (<c>typeof(void)</c> for none).</summary>
    public SimulatedJavaClass AddStaticMethod(string method, Type[] parameters, Type returnType, SimulatedJavaBody body) =>
        Add(_statics, method, (parameters ?? throw new ArgumentNullException(nameof(parameters))).Length, parameters, returnType, body);

    /// <summary>Adds a static field read through <paramref name="get"/> (and written through <paramref name="set"/> when given).</summary>
    public SimulatedJavaClass AddStaticField(string field, Func<object?> get, Action<object?>? set = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ArgumentNullException.ThrowIfNull(get);
        lock (_gate) _fields[field] = new StaticField(get, set);
        return this;
    }

    /// <summary>Adds a static field holding <paramref name="value"/>, readable and writable.</summary>
    public SimulatedJavaClass AddStaticField(string field, object? value)
    {
        var box = new StrongBox(value);
        return AddStaticField(field, () => box.value, v => box.value = v);
    }

    /// <summary>Whether an instance method of that name and arity exists.</summary>
    public bool HasMethod(string method, int arity) { lock (_gate) return _methods.ContainsKey((method, arity)); }

    /// <summary>Whether a static method of that name and arity exists.</summary>
    public bool HasStaticMethod(string method, int arity) { lock (_gate) return _statics.ContainsKey((method, arity)); }

    private SimulatedJavaClass Add(Dictionary<(string, int), Member> table, string method, int arity, Type[]? parameters, Type? returnType, SimulatedJavaBody body)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentOutOfRangeException.ThrowIfNegative(arity);
        ArgumentNullException.ThrowIfNull(body);
        lock (_gate) table[(method, arity)] = new Member(method, arity, parameters, returnType, body);
        return this;
    }

    internal Member? FindMethod(string method, int arity, bool isStatic)
    {
        lock (_gate) return (isStatic ? _statics : _methods).TryGetValue((method, arity), out var m) ? m : null;
    }

    internal Member? FindConstructor(int arity)
    {
        lock (_gate) return _constructors.TryGetValue(arity, out var m) ? m : null;
    }

    internal StaticField? FindStaticField(string field)
    {
        lock (_gate) return _fields.TryGetValue(field, out var f) ? f : null;
    }

    internal sealed record Member(string name, int arity, Type[]? parameters, Type? returnType, SimulatedJavaBody body)
    {
        /// <summary>Whether the arguments fit the declared parameter types (any when undeclared).</summary>
        public bool Accepts(object?[] args)
        {
            if (parameters == null) return true;
            for (var i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                var a = args[i];
                if (a == null)
                {
                    if (p.IsValueType) return false;
                    continue;
                }
                if (p == typeof(object)) continue;
                if (a is SimulatedJavaInstance inst)
                {
                    if (p == typeof(string) && inst.javaClassName == "java.lang.String") continue;
                    if (p == typeof(SimulatedJavaInstance) || p == typeof(AndroidJavaObject)) continue;
                    return false;
                }
                if (!p.IsInstanceOfType(a)) return false;
            }
            return true;
        }
    }

    internal sealed record StaticField(Func<object?> get, Action<object?>? set);

    private sealed class StrongBox(object? v)
    {
        public object? value = v;
    }
}
