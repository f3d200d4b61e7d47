using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Vorn;
using Vorn.Engine;
using Vorn.Framework;

/// <summary>
/// The bridge between the scripts, the channel helpers and the Android side. Command 1 calls an
/// open static method by class and method name, command 2 an open instance method on one
/// instance per class (see <see cref="CtrlSDKAllowList"/>), command 11 sends an event to a
/// script controller. Created by the first command (start-up sends -1), it keeps itself and the
/// persistent object "CtrlSDK" that receives the Android side's native messages.
/// Errors of commands 1 and 2 reach the sender as they were raised.
/// </summary>
public sealed class CtrlSDK : ControllerBase
{
    public const int CmdId_LuaCallCSStaticMethod = 1;
    public const int CmdId_LuaCallCSMethod = 2;
    public const int CmdId_CSCallLua = 11;

    /// <summary>The name of the object that receives native messages.</summary>
    public const string ListenerObjectName = "CtrlSDK";

    private const string Redacted = "[redacted]";
    private const string QuietPrefix = "AppChannel/dosmir_";

    private static readonly string[] _secretWords = { "token", "password", "passwd", "sign", "secret", "account", "uid", "userid", "order" };

    /// <summary>The one instance per class that command 2 made; none before the first command 2.</summary>
    public Dictionary<string, object>? helperMap;

    /// <summary>The persistent object "CtrlSDK".</summary>
    public GameObject? listenerGO;

    protected override void Awake()
    {
        base.Awake();
        cache = true;
        var go = GameObject.Find(ListenerObjectName);
        if (go == null)
        {
            go = new GameObject(ListenerObjectName);
            go.AddComponent<CtrlSDKListener>();
        }
        DontDestroyOnLoad(go);
        listenerGO = go;
    }

    public override object? ExecuteCommand(int cmdId, object[]? cmdArgs)
    {
        switch (cmdId)
        {
            case CmdId_LuaCallCSStaticMethod:
                return LuaCallCSStaticMethod(cmdArgs);
            case CmdId_LuaCallCSMethod:
                return LuaCallCSMethod(cmdArgs);
            case CmdId_CSCallLua:
                CSCallLua(cmdArgs);
                return null;
            default:
                return null;
        }
    }

    /// <summary>Calls an open static method: [class name, method name, arguments...].</summary>
    public object? LuaCallCSStaticMethod(object[]? cmdArgs)
    {
        var (typeName, methodName) = Names(cmdArgs);
        Logger.LogFormat("LuaCallCSStaticMethod:{0}.{1}", typeName, methodName);
        if (!CtrlSDKAllowList.TryStatic(typeName, methodName, out _, out var candidates)) throw NotOpen(typeName, methodName);
        var method = Single(candidates, typeName, methodName);
        var args = BuildArgs(method, cmdArgs!, typeName!, methodName!, "LuaCallCSStaticMethod暂不支持引用类型");
        return Invoke(method, null, args);
    }

    /// <summary>Calls an open instance method on the class's one instance: [class name, method name, arguments...].</summary>
    public object? LuaCallCSMethod(object[]? cmdArgs)
    {
        var (typeName, methodName) = Names(cmdArgs);
        Logger.LogFormat("LuaCallCSMethod:{0}.{1}", typeName, methodName);
        if (!CtrlSDKAllowList.TryInstance(typeName, methodName, out var type, out var candidates)) throw NotOpen(typeName, methodName);
        var method = Single(candidates, typeName, methodName);
        helperMap ??= new Dictionary<string, object>(StringComparer.Ordinal);
        if (!helperMap.TryGetValue(typeName!, out var target))
        {
            target = Unwrapped(() => Activator.CreateInstance(type!))
                ?? throw new InvalidOperationException("CtrlSDK 无法创建实例：" + typeName);
            helperMap[typeName!] = target;
        }
        var args = BuildArgs(method, cmdArgs!, typeName!, methodName!, "暂不支持引用类型");
        return Invoke(method, target, args);
    }

    /// <summary>Sends [script controller path, event or command, values...] to the scripts' core.</summary>
    public void CSCallLua(object[]? cmdArgs)
    {
        var args = cmdArgs ?? Array.Empty<object>();
        var quiet = args.Length >= 2 && args[0] is string path && path.StartsWith(QuietPrefix, StringComparison.Ordinal);
        if (Logger.enable && !quiet) Logger.Log(CallLine(args));
        var mgr = LuaFacadeManager;
        if (mgr != null && mgr.LuaCoreInstance != null) mgr.LuaSendCommand(args);
        else Logger.Log("Lua未初始化前，使用CtrlSDK.CSCallLua无效。");
    }

    // "CSCallLua" and each element; the values after the event name may carry account data.
    private static string CallLine(object?[] args)
    {
        var line = new System.Text.StringBuilder("CSCallLua");
        for (int i = 0; i < args.Length; i++)
        {
            var text = args[i] == null ? "null" : Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? string.Empty;
            line.Append(' ').Append(i >= 2 && text.Length > 0 && args[i] != null ? Redacted : text);
        }
        return line.ToString();
    }

    private static (string? type, string? method) Names(object[]? cmdArgs) =>
        (cmdArgs is { Length: > 0 } ? cmdArgs[0] as string : null, cmdArgs is { Length: > 1 } ? cmdArgs[1] as string : null);

    private static Exception NotOpen(string? typeName, string? methodName) =>
        new InvalidOperationException("CtrlSDK 未开放的方法：" + (typeName ?? "null") + "." + (methodName ?? "null"));

    private static MethodInfo Single(List<MethodInfo> candidates, string? typeName, string? methodName) =>
        candidates.Count == 1 ? candidates[0]
            : throw new AmbiguousMatchException("CtrlSDK 方法有多个重载：" + typeName + "." + methodName);

    private static object?[]? BuildArgs(MethodInfo method, object[] cmdArgs, string typeName, string methodName, string referenceTypeText)
    {
        if (cmdArgs.Length == 2) return null;
        var parameters = method.GetParameters();
        var args = new object?[cmdArgs.Length - 2];
        if (args.Length != parameters.Length)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0}.{1},args count error", typeName, methodName));
            if (args.Length > parameters.Length)
                throw new TargetParameterCountException(typeName + "." + methodName + ": " + args.Length + " arguments for " + parameters.Length + " parameters");
        }
        for (int i = 0; i < args.Length; i++)
        {
            var value = cmdArgs[i + 2];
            var need = parameters[i].ParameterType;
            var secret = IsSecret(parameters[i].Name);
            if (value == null)
            {
                Debug.LogError(ArgLine("{0}.{1} 第{2}个参数,value={3},type={4},need type={5}", typeName, methodName, i, "null", "null", need));
                if (need.IsValueType && Nullable.GetUnderlyingType(need) == null)
                    throw new ArgumentNullException(parameters[i].Name, typeName + "." + methodName + " 第" + i + "个参数不能为空");
                continue;
            }
            Logger.LogFormat("{0}.{1} 第{2}个参数,value={3},type={4},need type={5}", typeName, methodName, i, secret ? Redacted : Text(value), value.GetType(), need);
            if (need != typeof(string) && (need.IsClass || need.IsInterface))
            {
                Debug.LogError(referenceTypeText);
                continue;
            }
            try
            {
                args[i] = Convert.ChangeType(value, Nullable.GetUnderlyingType(need) ?? need, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                Debug.LogError(secret ? e.GetType().Name : e.Message);
                Debug.LogError(ArgLine("{0}.{1} 第{2}个参数错误,value={3},type={4},need type={5}", typeName, methodName, i, secret ? Redacted : Text(value), value.GetType(), need));
                throw new ArgumentException(typeName + "." + methodName + " 第" + i + "个参数错误", parameters[i].Name, e);
            }
        }
        return args;
    }

    private static string ArgLine(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    private static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    private static bool IsSecret(string? parameterName)
    {
        if (string.IsNullOrEmpty(parameterName)) return false;
        foreach (var w in _secretWords)
            if (parameterName.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static object? Invoke(MethodInfo method, object? target, object?[]? args) => Unwrapped(() => method.Invoke(target, args));

    // An error raised inside the called code reaches the sender as itself, not wrapped.
    private static object? Unwrapped(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
