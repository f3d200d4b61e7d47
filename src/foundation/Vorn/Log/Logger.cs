using System.Globalization;
using System.Text;

/// <summary>
/// The framework's switchable log: info, warning and error lines to the engine's log, each stamped
/// "HH:mm:ss.fff-frame: " (milliseconds without leading zeros, the frame count modulo 999).
/// Calls from any thread are safe: each line is built and written whole under one lock.
/// </summary>
[Vorn.Lua.LuaExpose]
public static partial class Logger
{
    /// <summary>Prefix every line with the stamp.</summary>
    public static bool addTime = true;

    /// <summary>Master switch for every level.</summary>
    public static bool enable = true;

    /// <summary>Lets warnings and errors through while <see cref="enable"/> is off.</summary>
    [Vorn.Lua.LuaIgnore]
    public static bool errorEnable = false;

    [Vorn.Lua.LuaIgnore]
    public static bool ErrorEnabled => enable || errorEnable;

    private static readonly object _gate = new();
    private static StringBuilder? _sb;
    private static string[]? _secDict;

    /// <summary>The wall clock of the stamp (local time); tests replace it.</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>The frame counter of the stamp; tests replace it.</summary>
    internal static Func<int> FrameCount = () => Vorn.Engine.Time.frameCount;

    /// <summary>Where finished lines go; the engine's log unless a test replaces it.</summary>
    internal static Action<Vorn.Engine.LogType, string> Sink = WriteToEngine;

    private static void WriteToEngine(Vorn.Engine.LogType type, string line)
    {
        switch (type)
        {
            case Vorn.Engine.LogType.Warning:
                Vorn.Engine.Debug.LogWarning(line);
                break;
            case Vorn.Engine.LogType.Error:
                Vorn.Engine.Debug.LogError(line);
                break;
            default:
                Vorn.Engine.Debug.Log(line);
                break;
        }
    }

    public static void Log(string str)
    {
        if (!enable) return;
        Write(Vorn.Engine.LogType.Log, str);
    }

    /// <summary>Composite formatting ("{0}") with invariant number texts; a bad format raises the format error.</summary>
    public static void LogFormat(string str, params object?[] param)
    {
        if (!enable) return;
        Log(string.Format(CultureInfo.InvariantCulture, str, param));
    }

    public static void LogWarning(string str)
    {
        if (!ErrorEnabled) return;
        Write(Vorn.Engine.LogType.Warning, str);
    }

    public static void LogWarningFormat(string str, params object?[] param)
    {
        if (!ErrorEnabled) return;
        LogWarning(string.Format(CultureInfo.InvariantCulture, str, param));
    }

    public static void LogError(string str)
    {
        if (!ErrorEnabled) return;
        Write(Vorn.Engine.LogType.Error, str);
    }

    public static void LogErrorFormat(string str, params object?[] param)
    {
        if (!ErrorEnabled) return;
        LogError(string.Format(CultureInfo.InvariantCulture, str, param));
    }

    // The stamp and the write share one lock, so lines from several threads never mix.
    private static void Write(Vorn.Engine.LogType type, string? str)
    {
        lock (_gate)
        {
            Init();
            Sink(type, AddDT(str));
        }
    }

    /// <summary>Creates the shared builder and the two-digit table once.</summary>
    private static void Init()
    {
        if (_sb != null) return;
        _sb = new StringBuilder(256);
        ConstStringTableInit();
    }

    private static void ConstStringTableInit()
    {
        _secDict = new string[100];
        for (int i = 0; i < 100; i++) _secDict[i] = string.Intern(i.ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>The line with its stamp; the message itself when <see cref="addTime"/> is off. Runs under the lock.</summary>
    private static string AddDT(string? str)
    {
        if (!addTime) return str ?? string.Empty;
        DateTime now = Clock();
        int frame = FrameCount() % 999;
        var b = _sb!;
        b.Clear();
        b.Append(GetTimeIntern(now.Hour)).Append(':')
            .Append(GetTimeIntern(now.Minute)).Append(':')
            .Append(GetTimeIntern(now.Second)).Append('.')
            .Append(now.Millisecond.ToString(CultureInfo.InvariantCulture)).Append('-')
            .Append(frame.ToString(CultureInfo.InvariantCulture)).Append(": ")
            .Append(str);
        return b.ToString();
    }

    /// <summary>The cached two-digit text for 0 to 99, the plain decimal text otherwise.</summary>
    private static string GetTimeIntern(int time) =>
        time >= 0 && time < 100 && _secDict != null ? _secDict[time] : time.ToString(CultureInfo.InvariantCulture);
}
