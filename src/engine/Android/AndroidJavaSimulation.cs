namespace Vorn.Engine;

/// <summary>
/// The registry of simulated Java classes behind <see cref="AndroidJavaObject"/> and
/// <see cref="AndroidJavaClass"/> on the desktop. It starts with the engine's player class (static
/// "currentActivity"), the game activity (<see cref="activity"/>), the Android classes the activity
/// hands out (package manager and info, telephony service, strings) and the maker's tool classes
/// "com.pelmora.commontool.ClipboardTool" and "com.pelmora.commontool.AlarmReceiver". Tests and the
/// host may install classes of their own (replacing one of the same name) and <see cref="Reset"/> it.
/// </summary>
public static class AndroidJavaSimulation
{
    /// <summary>The engine's Android player class; its static field "currentActivity" is the activity.</summary>
    public const string PlayerClassName = "com.vorn.engine.player.VornPlayer";

    /// <summary>The class of the simulated activity.</summary>
    public const string ActivityClassName = "com.vorn.engine.player.VornPlayerActivity";

    public const string ClipboardToolClassName = "com.pelmora.commontool.ClipboardTool";
    public const string AlarmReceiverClassName = "com.pelmora.commontool.AlarmReceiver";
    public const string PackageManagerClassName = "android.content.pm.PackageManager";
    public const string PackageInfoClassName = "android.content.pm.PackageInfo";
    public const string TelephonyManagerClassName = "android.telephony.TelephonyManager";
    public const string StringClassName = "java.lang.String";

    private static readonly object _gate = new();
    private static readonly Dictionary<string, SimulatedJavaClass> _classes = new(StringComparer.Ordinal);
    private static SimulatedActivity _activity = null!;
    private static SimulatedDevice _device = null!;

    static AndroidJavaSimulation() => Reset();

    /// <summary>The current activity (what "currentActivity" holds).</summary>
    public static SimulatedActivity activity { get { lock (_gate) return _activity; } }

    /// <summary>The simulated clipboard and notifications.</summary>
    public static SimulatedDevice device { get { lock (_gate) return _device; } }

    /// <summary>Raised for every call that reaches a simulated class (any thread that calls).</summary>
    public static event Action<SimulatedJavaCall>? callMade;

    /// <summary>Installs <paramref name="javaClass"/>, replacing a class of the same name.</summary>
    public static void Install(SimulatedJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (_gate) _classes[javaClass.name] = javaClass;
    }

    /// <summary>Removes the class of that name; false when there was none.</summary>
    public static bool Uninstall(string className)
    {
        lock (_gate) return _classes.Remove(className);
    }

    /// <summary>The installed class of that name, or null.</summary>
    public static SimulatedJavaClass? Find(string className)
    {
        lock (_gate) return _classes.TryGetValue(className, out var c) ? c : null;
    }

    /// <summary>Back to the built-in classes with a fresh activity and device (recorded calls, answers and installs are dropped).</summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _classes.Clear();
            _activity = new SimulatedActivity();
            _device = new SimulatedDevice();
            foreach (var c in BuiltIns()) _classes[c.name] = c;
        }
    }

    internal static SimulatedJavaClass Resolve(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return Find(className) ?? throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
    }

    internal static SimulatedJavaClass FindOrPlain(string className) => Find(className) ?? new SimulatedJavaClass(className);

    internal static void NoteCall(SimulatedJavaCall call)
    {
        var h = callMade;
        if (h == null) return;
        try { h(call); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static SimulatedActivity ActivityOf(SimulatedJavaCall c) => c.self?.state as SimulatedActivity ?? activity;

    private static IEnumerable<SimulatedJavaClass> BuiltIns()
    {
        yield return new SimulatedJavaClass(PlayerClassName)
            .AddStaticField("currentActivity", () => activity.javaObject);

        var act = new SimulatedJavaClass(ActivityClassName);
        foreach (var (method, arity) in SimulatedActivity.ChannelMethods)
        {
            act.AddMethod(method, Enumerable.Repeat(typeof(string), arity).ToArray(), typeof(void), c =>
            {
                ActivityOf(c).Record(c);
                return null;
            });
        }
        act.AddMethod("getMemoryStr", Type.EmptyTypes, typeof(string), c => { var a = ActivityOf(c); a.Record(c); return a.MemoryText(); });
        act.AddMethod("getPackageName", Type.EmptyTypes, typeof(string), c => { var a = ActivityOf(c); a.Record(c); return a.packageName; });
        act.AddMethod("getPackageManager", Type.EmptyTypes, typeof(object), c =>
        {
            var a = ActivityOf(c);
            a.Record(c);
            return new SimulatedJavaInstance(PackageManagerClassName, a);
        });
        act.AddMethod("getSystemService", new[] { typeof(string) }, typeof(object), c =>
        {
            var a = ActivityOf(c);
            a.Record(c);
            return c.Arg<string>(0) == "phone" ? new SimulatedJavaInstance(TelephonyManagerClassName, a) : null;
        });
        yield return act;

        yield return new SimulatedJavaClass(PackageManagerClassName)
            .AddMethod("getPackageInfo", new[] { typeof(string), typeof(int) }, typeof(object), c =>
            {
                var a = (SimulatedActivity)c.self!.state!;
                var name = c.Arg<string>(0);
                if (name != a.packageName)
                    throw new AndroidJavaException("android.content.pm.PackageManager$NameNotFoundException: " + name);
                return new SimulatedJavaInstance(PackageInfoClassName)
                    .SetField("packageName", a.packageName)
                    .SetField("versionName", a.versionName)
                    .SetField("versionCode", a.versionCode);
            });

        yield return new SimulatedJavaClass(PackageInfoClassName);

        yield return new SimulatedJavaClass(TelephonyManagerClassName)
            .AddMethod("getDeviceId", Type.EmptyTypes, typeof(string), c => ((SimulatedActivity)c.self!.state!).deviceId);

        yield return new SimulatedJavaClass(StringClassName)
            .AddConstructor(0, _ => new SimulatedJavaInstance(StringClassName, ""))
            .AddConstructor(1, c => new SimulatedJavaInstance(StringClassName, c.args[0] switch
            {
                string s => s,
                SimulatedJavaInstance { javaClassName: StringClassName } i => i.state,
                var o => o?.ToString() ?? throw new AndroidJavaException("java.lang.NullPointerException"),
            }))
            .AddMethod("toString", Type.EmptyTypes, typeof(string), c => c.self!.state as string ?? "")
            .AddMethod("length", Type.EmptyTypes, typeof(int), c => (c.self!.state as string ?? "").Length);

        yield return new SimulatedJavaClass(ClipboardToolClassName)
            .AddConstructor(0)
            .AddStaticMethod("CopyTextToClipboard", new[] { typeof(string) }, typeof(void), c =>
            {
                device.CopyText(c.Arg<string>(0));
                return null;
            });

        yield return new SimulatedJavaClass(AlarmReceiverClassName)
            .AddConstructor(0)
            .AddStaticMethod("Register", new[] { typeof(int), typeof(string), typeof(string), typeof(string), typeof(int), typeof(bool) }, typeof(void), c =>
            {
                device.Register(new SimulatedAlarm((int)c.args[0]!, c.Arg<string>(1), c.Arg<string>(2), c.Arg<string>(3), (int)c.args[4]!, (bool)c.args[5]!));
                return null;
            })
            .AddStaticMethod("CancelAll", Type.EmptyTypes, typeof(void), _ =>
            {
                device.CancelAll();
                return null;
            });
    }
}
