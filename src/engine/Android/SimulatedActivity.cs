namespace Vorn.Engine;

/// <summary>
/// The desktop stand-in for the game's Android activity: it accepts each method of the channel
/// build with exactly its argument count, records every call, answers the package name, the
/// package's version name, the device id and the memory text, and can answer further calls
/// through <see cref="SetAnswer"/> (for instance with a native message).
/// </summary>
public sealed class SimulatedActivity
{
    /// <summary>The channel build's activity methods and their argument counts (all text arguments, no result).</summary>
    public static readonly IReadOnlyList<(string method, int arity)> ChannelMethods = new[]
    {
        ("doInit", 0), ("doLogin", 0), ("doLogout", 0),
        ("doDeleteAccount", 0), ("doCompleteTutorial", 0), ("doReviewApp", 0), ("exit", 0),
        ("doRecharge", 13),
        ("doUploadUserInfo", 9),
        ("doEvent", 2), ("doEvent", 1),
        ("doPay", 11),
        ("doInGameSaveUserInfo", 7),
        ("shareUrl", 1), ("openBrowser", 1),
        ("kanbrelInit", 0),
        ("kanbrelRegisterAccountBury", 1), ("kanbrelLoginSuccBury", 1),
        ("kanbrelRoleCreationBury", 1),
        ("kanbrelRoleLvUpBury", 4),
        ("kanbrelGuideUpBury", 2),
        ("kanbrelPveLoseBury", 2),
        ("kanbrelPayStartBury", 4), ("kanbrelPaySuccessBury", 4),
    };

    private readonly object _gate = new();
    private readonly List<SimulatedJavaCallRecord> _calls = new();
    private readonly Dictionary<string, Action<SimulatedJavaCallRecord>> _answers = new(StringComparer.Ordinal);
    private string? _deviceId;

    internal SimulatedActivity() => javaObject = new SimulatedJavaInstance(AndroidJavaSimulation.ActivityClassName, this);

    /// <summary>The Java object that the player class's "currentActivity" holds.</summary>
    public SimulatedJavaInstance javaObject { get; }

    private string? _packageName;

    /// <summary>What "getPackageName" answers; by default "com.{company}.{product}" of the application.</summary>
    public string packageName
    {
        get => _packageName ?? "com." + Identifier(Application.companyName) + "." + Identifier(Application.productName);
        set => _packageName = value;
    }

    private static string Identifier(string? name)
    {
        var s = new string((name ?? "").ToLowerInvariant().Where(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_').ToArray());
        return s.Length == 0 || char.IsDigit(s[0]) ? "app" + s : s;
    }

    private string? _versionName;

    /// <summary>The "versionName" of the package's info; by default the application's version.</summary>
    public string versionName
    {
        get => _versionName ?? Application.version;
        set => _versionName = value;
    }

    /// <summary>The "versionCode" of the package's info.</summary>
    public int versionCode { get; set; } = 1;

    /// <summary>What the phone service's "getDeviceId" answers; by default derived from the machine id.</summary>
    public string deviceId
    {
        get { lock (_gate) return _deviceId ??= SimulatedDevice.MachineDeviceId(); }
        set { lock (_gate) _deviceId = value; }
    }

    /// <summary>Makes the text of "getMemoryStr"; by default the process's memory use.</summary>
    public Func<string>? memoryText { get; set; }

    /// <summary>Every call made on the activity, in order.</summary>
    public IReadOnlyList<SimulatedJavaCallRecord> calls { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>The calls of one method, in order.</summary>
    public IReadOnlyList<SimulatedJavaCallRecord> CallsOf(string method)
    {
        lock (_gate) return _calls.Where(c => c.method == method).ToArray();
    }

    /// <summary>Forgets the recorded calls.</summary>
    public void ClearCalls() { lock (_gate) _calls.Clear(); }

    /// <summary>Runs <paramref name="answer"/> after each recorded call of <paramref name="method"/> (null removes it).</summary>
    public void SetAnswer(string method, Action<SimulatedJavaCallRecord>? answer)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        lock (_gate)
        {
            if (answer == null) _answers.Remove(method);
            else _answers[method] = answer;
        }
    }

    /// <summary>Answers the game the way the Android side does: a native message to a public method of an object.</summary>
    public void SendNativeMessage(string objectName, string methodName, string? message) =>
        NativeMessage.Send(objectName, methodName, message);

    internal void Record(SimulatedJavaCall call)
    {
        var record = new SimulatedJavaCallRecord(call.method, call.args.ToArray());
        Action<SimulatedJavaCallRecord>? answer;
        lock (_gate)
        {
            _calls.Add(record);
            _answers.TryGetValue(call.method, out answer);
        }
        answer?.Invoke(record);
    }

    internal string MemoryText()
    {
        var f = memoryText;
        if (f != null) return f();
        var managed = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        var working = Environment.WorkingSet / (1024.0 * 1024.0);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "managed {0:F1} MB, process {1:F1} MB", managed, working);
    }
}
