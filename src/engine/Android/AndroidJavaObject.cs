/*
 * Lets game code call simulated Java classes by name and get C# values back. A constructor
 * resolves the class, and both instance and static calls run through CallCore, which unwraps the
 * arguments, finds a member by name and argument count, checks it, and has Invoke report and run
 * it. Convert then turns the raw result into the type the caller asked for, wrapping objects in
 * new handles. Fields skip CallCore but use the same unwrapping and conversion. Failed lookups and
 * conversions surface as AndroidJavaException with Java-style messages, while use after Dispose
 * raises ObjectDisposedException.
 */
using System.Globalization;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// A handle on a Java object of the Android side. On the desktop the classes are simulated in C#
/// (<see cref="AndroidJavaSimulation"/>); a missing class, a missing method or a call with the
/// wrong number or kinds of arguments raises <see cref="AndroidJavaException"/> as the device would.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    /// <summary>
    /// Resolved once, when the handle is made; installing another class of the same name later does
    /// not change what this handle calls.
    /// </summary>
    private readonly SimulatedJavaClass _class;
    /// <summary>
    /// Null for a class handle, and also after Dispose.
    /// </summary>
    private SimulatedJavaInstance? _instance;
    private bool _disposed;

    /// <summary>Constructs a new object of <paramref name="className"/> with the constructor of that many arguments.</summary>
    public AndroidJavaObject(string className, params object?[]? args)
    {
        _class = AndroidJavaSimulation.Resolve(className);
        args ??= Array.Empty<object?>();
        // The argument count picks the constructor; Accepts then judges the unwrapped values.
        var ctor = _class.FindConstructor(args.Length);
        var raw = Unwrap(args);
        if (ctor == null || !ctor.Accepts(raw))
            throw NoSuchMethod("constructor", "<init>", args, "V");
        var made = Invoke(ctor, null, raw);
        // A body may return a ready instance, which is used as it is; any other result, null
        // included, becomes the state of a new instance of this class.
        _instance = made as SimulatedJavaInstance ?? new SimulatedJavaInstance(_class.name, made);
    }

    /// <summary>A handle on a class alone (no object).</summary>
    private protected AndroidJavaObject(string className, ClassHandle classOnly)
    {
        _ = classOnly;
        _class = AndroidJavaSimulation.Resolve(className);
    }

    /// <summary>
    /// An empty marker that only selects an overload: without it, a class handle would bind to the
    /// public constructor and build an object.
    /// </summary>
    private protected readonly struct ClassHandle;

    /// <summary>
    /// Wraps an object that already exists, as Convert needs for results; no Java constructor runs
    /// and no call is reported.
    /// </summary>
    private AndroidJavaObject(SimulatedJavaClass cls, SimulatedJavaInstance instance)
    {
        _class = cls;
        _instance = instance;
    }

    /// <summary>The Java class name of this handle.</summary>
    public string javaClassName => _class.name;

    /// <summary>The simulated object behind this handle; null for a class handle.</summary>
    public SimulatedJavaInstance? simulatedInstance => _instance;

    /// <summary>Calls a void instance method.</summary>
    public void Call(string methodName, params object?[]? args) => CallCore(methodName, args, isStatic: false, typeof(void));

    /// <summary>Calls an instance method and converts its result.</summary>
    public T Call<T>(string methodName, params object?[]? args) => Convert<T>(CallCore(methodName, args, isStatic: false, typeof(T)));

    /// <summary>Calls a void static method of this object's class.</summary>
    public void CallStatic(string methodName, params object?[]? args) => CallCore(methodName, args, isStatic: true, typeof(void));

    /// <summary>Calls a static method of this object's class and converts its result.</summary>
    public T CallStatic<T>(string methodName, params object?[]? args) => Convert<T>(CallCore(methodName, args, isStatic: true, typeof(T)));

    /// <summary>Reads an instance field.</summary>
    public T Get<T>(string fieldName)
    {
        var inst = RequireInstance("field " + fieldName);
        if (!inst.TryGetField(fieldName, out var v))
            throw new AndroidJavaException($"java.lang.NoSuchFieldError: no \"{Signature(typeof(T))}\" field \"{fieldName}\" in class \"{Descriptor(_class.name)}\" or its superclasses");
        return Convert<T>(v);
    }

    /// <summary>Writes an instance field (creating it in the simulation).</summary>
    public void Set<T>(string fieldName, T value) => RequireInstance("field " + fieldName).SetField(fieldName, Unwrap(value));

    /// <summary>Reads a static field of this object's class.</summary>
    public T GetStatic<T>(string fieldName)
    {
        // Static access needs no object, so only disposal is checked and class handles pass.
        EnsureAlive();
        var f = _class.FindStaticField(fieldName)
                ?? throw new AndroidJavaException($"java.lang.NoSuchFieldError: no \"{Signature(typeof(T))}\" static field \"{fieldName}\" in class \"{Descriptor(_class.name)}\"");
        return Convert<T>(f.get());
    }

    /// <summary>Writes a static field of this object's class.</summary>
    public void SetStatic<T>(string fieldName, T value)
    {
        EnsureAlive();
        var f = _class.FindStaticField(fieldName);
        if (f == null || f.set == null)
            throw new AndroidJavaException($"java.lang.NoSuchFieldError: no writable static field \"{fieldName}\" in class \"{Descriptor(_class.name)}\"");
        f.set(Unwrap(value));
    }

    /// <summary>Releases the handle; using it afterwards raises an error.</summary>
    public void Dispose()
    {
        // Can be called repeatedly. The class is kept, so javaClassName and ToString still answer,
        // and the simulated object itself is only let go, not disposed.
        _disposed = true;
        _instance = null;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => _instance?.ToString() ?? _class.name;

    // ---------------------------------------------------------------- dispatch

    private object? CallCore(string methodName, object?[]? args, bool isStatic, Type resultType)
    {
        EnsureAlive();
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= Array.Empty<object?>();
        var raw = Unwrap(args);
        var wantVoid = resultType == typeof(void);
        // Checked before the lookup, so that an instance call on a class handle is reported as
        // lacking an object and not as an unknown method.
        var self = isStatic ? null : RequireInstance("method " + methodName);
        var member = _class.FindMethod(methodName, args.Length, isStatic);
        // The methods every Java object has are a fallback: a method the class defines with the
        // same name and argument count wins.
        if (member == null && !isStatic) member = ObjectMethod(methodName, args.Length);
        // A declared return type must agree with the caller on void or not void, so Call without a
        // type fails on a method returning a string. A member with no declared type passes either
        // way. Any other mismatch, such as reading text as int, shows up only in Convert, after
        // the body has run.
        if (member == null || !member.Accepts(raw) || (member.returnType != null && (member.returnType == typeof(void)) != wantVoid))
            throw NoSuchMethod(isStatic ? "static method" : "non-static method", methodName, args, Signature(resultType));
        return Invoke(member, self, raw);
    }

    private object? Invoke(SimulatedJavaClass.Member member, SimulatedJavaInstance? self, object?[] raw)
    {
        var call = new SimulatedJavaCall(_class, member.name, self, raw);
        // Reported before the body runs, so listeners also see calls that then throw; calls that
        // match no member never get here.
        AndroidJavaSimulation.NoteCall(call);
        try
        {
            return member.body(call);
        }
        catch (AndroidJavaException) { throw; }
        catch (Exception e)
        {
            throw new AndroidJavaException("java.lang.RuntimeException: " + e.Message, e);
        }
    }

    /// <summary>
    /// Equality and hash code go by state when there is one, so two string objects with the same
    /// text are equal. Objects without state are equal only if they are the same instance, and hash
    /// by identity.
    /// </summary>
    private static SimulatedJavaClass.Member? ObjectMethod(string name, int arity) => (name, arity) switch
    {
        ("toString", 0) => new("toString", 0, null, typeof(string), c => c.self!.ToString()),
        ("hashCode", 0) => new("hashCode", 0, null, typeof(int), c => c.self!.state?.GetHashCode() ?? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.self)),
        ("equals", 1) => new("equals", 1, null, typeof(bool), c => ReferenceEquals(c.self, c.args[0]) || (c.self!.state != null && c.args[0] is { } o && Equals(c.self.state, o is SimulatedJavaInstance i ? i.state : o))),
        ("getClass", 0) => new("getClass", 0, null, typeof(object), c => new SimulatedJavaInstance("java.lang.Class", c.self!.javaClassName)),
        _ => null,
    };

    private SimulatedJavaInstance RequireInstance(string what)
    {
        // Must come first: Dispose also clears the instance, and a disposed handle would otherwise
        // be reported as a class handle.
        EnsureAlive();
        return _instance ?? throw new AndroidJavaException($"java.lang.NoSuchMethodError: {what} needs an object, but {_class.name} is a class handle");
    }

    private void EnsureAlive()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(AndroidJavaObject), "The Java object handle has been disposed.");
    }

    // ---------------------------------------------------------------- conversion

    private static object?[] Unwrap(object?[] args)
    {
        // Filled as a new array because the caller's arguments are still needed, as handles, to
        // write the signature in an error.
        var raw = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) raw[i] = Unwrap(args[i]);
        return raw;
    }

    /// <summary>
    /// Order matters here: a handle on a Java string becomes a plain C# string before the general
    /// case would pass its instance. A class handle becomes a java.lang.Class object whose state is
    /// the class name; values that are not handles pass unchanged.
    /// </summary>
    private static object? Unwrap(object? value) => value switch
    {
        AndroidJavaObject { _instance: { javaClassName: AndroidJavaSimulation.StringClassName, state: string s } } => s,
        AndroidJavaObject o => o._instance ?? (object)new SimulatedJavaInstance("java.lang.Class", o._class.name),
        _ => value,
    };

    private static T Convert<T>(object? raw)
    {
        var t = typeof(T);
        if (raw == null)
        {
            // Null fits reference types and nullable values, so reading it as int? gives null,
            // while int raises the error below.
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return default!;
            throw new AndroidJavaException($"java.lang.NullPointerException: a null result cannot be read as {t.Name}");
        }
        if (typeof(AndroidJavaObject).IsAssignableFrom(t))
        {
            var inst = raw as SimulatedJavaInstance;
            if (inst == null)
            {
                // Method bodies may return plain C# strings; boxing one lets the caller hold it as
                // a Java object.
                if (raw is string s) inst = new SimulatedJavaInstance("java.lang.String", s);
                else throw new AndroidJavaException($"java.lang.NoSuchMethodError: a {raw.GetType().Name} result is not an object");
            }
            // An object whose class is not installed still gets a handle, on a class made from the
            // name alone.
            var cls = AndroidJavaSimulation.FindOrPlain(inst.javaClassName);
            return (T)(object)new AndroidJavaObject(cls, inst);
        }
        // Handled before the general conversion, which would quietly turn the number 5 into "5";
        // here only strings are accepted.
        if (t == typeof(string))
        {
            if (raw is string s) return (T)(object)s;
            if (raw is SimulatedJavaInstance { javaClassName: "java.lang.String" } js) return (T)(object)(js.state?.ToString() ?? "");
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: a {Describe(raw)} result is not a java.lang.String");
        }
        // Reading as object also ends here and returns the raw value, without a handle around it.
        if (raw is T direct) return direct;
        if (raw is SimulatedJavaInstance) throw new AndroidJavaException($"java.lang.NoSuchMethodError: an object result cannot be read as {t.Name}");
        try
        {
            // ChangeType cannot target a nullable type, so int? is converted as int and unboxed
            // into the nullable.
            var target = Nullable.GetUnderlyingType(t) ?? t;
            // Booleans convert only to booleans; ChangeType alone would read 1 as true.
            if ((target == typeof(bool)) != (raw is bool)) throw new InvalidCastException();
            // Numbers may change type if they fit: int 7 reads as long 7, but 300 as byte
            // overflows and is reported below. The invariant culture makes text such as "1.5"
            // parse the same on every machine.
            return (T)System.Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: a {raw.GetType().Name} result cannot be read as {t.Name}");
        }
    }

    private static string Describe(object raw) => raw is SimulatedJavaInstance i ? i.javaClassName : raw.GetType().Name;

    // ---------------------------------------------------------------- signatures

    private AndroidJavaException NoSuchMethod(string kind, string method, object?[] args, string returnSignature)
    {
        // Builds a JVM-style signature for the message: a string and an int passed to a void
        // method give "(Ljava/lang/String;I)V".
        var sb = new StringBuilder("(");
        foreach (var a in args) sb.Append(Signature(a));
        sb.Append(')').Append(returnSignature);
        return new AndroidJavaException($"java.lang.NoSuchMethodError: no {kind} with name='{method}' signature='{sb}' in class {Descriptor(_class.name)}");
    }

    /// <summary>
    /// Turns "java.lang.String" into "Ljava/lang/String;".
    /// </summary>
    private static string Descriptor(string className) => "L" + className.Replace('.', '/') + ";";

    /// <summary>
    /// Describes an argument by its value: null has no type and is written as Object, and a handle
    /// gives its Java class name.
    /// </summary>
    private static string Signature(object? arg) => arg switch
    {
        null => "Ljava/lang/Object;",
        AndroidJavaObject o => Descriptor(o.javaClassName),
        _ => Signature(arg.GetType()),
    };

    /// <summary>
    /// These codes appear only in error messages and play no part in finding a member.
    /// </summary>
    private static string Signature(Type t)
    {
        if (t == typeof(void)) return "V";
        if (t == typeof(bool)) return "Z";
        if (t == typeof(byte) || t == typeof(sbyte)) return "B";
        if (t == typeof(char)) return "C";
        if (t == typeof(short)) return "S";
        if (t == typeof(int)) return "I";
        if (t == typeof(long)) return "J";
        if (t == typeof(float)) return "F";
        if (t == typeof(double)) return "D";
        if (t == typeof(string)) return "Ljava/lang/String;";
        // Recurses through the element type, so int[][] gives "[[I".
        if (t.IsArray) return "[" + Signature(t.GetElementType()!);
        // Whatever has no code of its own, int? included, is written as Object.
        return "Ljava/lang/Object;";
    }
}
