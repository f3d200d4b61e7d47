using System.Globalization;
using Vorn;
using Vorn.Engine;
using Vorn.Lua;

namespace ChannelKit;

/// <summary>
/// The channel package's Android side on the desktop. It records every call with copies of its
/// records and answers one frame later on the main thread, through a native message to the
/// listener's object, as the device would. By default everything succeeds; the switches below
/// steer the answers, and the user-side actions (switch account, log out, exit, privacy) raise
/// the callbacks a player would cause. Tests and the sample game's debug buttons drive it alike.
/// Main thread only.
/// </summary>
[LuaExpose]
public static class ChannelKitSimulator
{
    public const string PaySuccess = "success";
    public const string PayFailed = "fail";
    public const string PayCancel = "cancel";

    private static readonly List<ChannelKitCall> _calls = new();
    private static int _orderSerial;

    /// <summary>Whether init answers with success.</summary>
    public static bool initSucceeds = true;

    /// <summary>When set, the init call itself raises this text (as a broken package would).</summary>
    public static string initError = string.Empty;

    /// <summary>Whether login answers with the account below.</summary>
    public static bool loginSucceeds = true;

    public static string loginUid = "10001";
    public static string loginUserName = "player";
    public static string loginToken = "sim-token";

    /// <summary>The answer to a payment: <see cref="PaySuccess"/>, <see cref="PayFailed"/> or <see cref="PayCancel"/>.</summary>
    public static string payOutcome = PaySuccess;

    /// <summary>The text sent with a pay answer; empty: an object with the order's cpOrderId, an order id and its extraParam.</summary>
    public static string payJson = string.Empty;

    /// <summary>The answer to the exit-dialog query.</summary>
    public static bool hasExitDialog = false;

    public static string deviceId = "sim-device-0001";

    /// <summary>The user id of the logged-in account; empty when nobody is logged in.</summary>
    public static string userId { get; private set; } = string.Empty;

    /// <summary>Every call so far, oldest first.</summary>
    [LuaIgnore]
    public static IReadOnlyList<ChannelKitCall> calls => _calls;

    /// <summary>How many calls of that package operation were made.</summary>
    public static int CallCount(string method) => _calls.Count(c => c.method == method);

    /// <summary>Default answers, nobody logged in, no calls recorded.</summary>
    public static void Reset()
    {
        _calls.Clear();
        _orderSerial = 0;
        initSucceeds = true;
        initError = string.Empty;
        loginSucceeds = true;
        loginUid = "10001";
        loginUserName = "player";
        loginToken = "sim-token";
        payOutcome = PaySuccess;
        payJson = string.Empty;
        hasExitDialog = false;
        deviceId = "sim-device-0001";
        userId = string.Empty;
    }

    /// <summary>The player switches to another account inside the channel's own interface.</summary>
    public static void SwitchAccount(string uid, string userName, string token)
    {
        var account = Account(uid, userName, token);
        MainThread.Post(() => userId = uid ?? string.Empty);
        Answer("onSwitchAccountSuccess", account);
    }

    /// <summary>The player logs out inside the channel's interface.</summary>
    public static void UserLogout()
    {
        MainThread.Post(() => userId = string.Empty);
        Answer("onLogoutSuccess", string.Empty);
    }

    /// <summary>The player confirms the channel's exit dialog.</summary>
    public static void UserExit() => Answer("onExitSuccess", string.Empty);

    /// <summary>The player refuses the channel's privacy terms.</summary>
    public static void RefusePrivacy() => Answer("onPrivacyRefused", string.Empty);

    /// <summary>The player agrees to the channel's privacy terms.</summary>
    public static void AgreePrivacy() => Answer("onPrivacyAgreed", string.Empty);

    internal static void OnInit()
    {
        Record(new ChannelKitCall("Init"));
        if (!string.IsNullOrEmpty(initError)) throw new InvalidOperationException(initError);
        if (initSucceeds) Answer("onInitSuccess", string.Empty);
        else Answer("onInitFailed", Json.Serialize(new Dictionary<string, object?> { ["code"] = -1L, ["msg"] = "init failed" })!);
    }

    internal static void OnLogin()
    {
        Record(new ChannelKitCall("Login"));
        if (!loginSucceeds)
        {
            Answer("onLoginFailed", Json.Serialize(new Dictionary<string, object?> { ["code"] = -1L, ["msg"] = "login failed" })!);
            return;
        }
        var uid = loginUid;
        MainThread.Post(() => userId = uid ?? string.Empty);
        Answer("onLoginSuccess", Account(uid, loginUserName, loginToken));
    }

    internal static void OnLogout()
    {
        Record(new ChannelKitCall("Logout"));
        MainThread.Post(() => userId = string.Empty);
        Answer("onLogoutSuccess", string.Empty);
    }

    internal static void OnPay(OrderInfo order, GameRoleInfo role)
    {
        Record(new ChannelKitCall("Pay", order.Copy(), role.Copy()));
        var text = payJson;
        if (string.IsNullOrEmpty(text))
        {
            _orderSerial++;
            text = Json.Serialize(new Dictionary<string, object?>
            {
                ["cpOrderId"] = order.cpOrderID ?? string.Empty,
                ["orderId"] = "sim-order-" + _orderSerial.ToString(CultureInfo.InvariantCulture),
                ["extraParam"] = order.extrasParams ?? string.Empty,
            })!;
        }
        var method = payOutcome switch
        {
            PayFailed => "onPayFailed",
            PayCancel => "onPayCancel",
            _ => "onPaySuccess",
        };
        Answer(method, text);
    }

    internal static void OnRole(string method, GameRoleInfo role) => Record(new ChannelKitCall(method, role: role.Copy()));

    internal static void OnExit()
    {
        Record(new ChannelKitCall("Exit"));
        Answer("onExitSuccess", string.Empty);
    }

    internal static void OnExitGame() => Record(new ChannelKitCall("ExitGame"));

    internal static bool OnExitDialogQuery()
    {
        Record(new ChannelKitCall("IsChannelHasExitDialog"));
        return hasExitDialog;
    }

    private static void Record(ChannelKitCall call) => _calls.Add(call);

    private static string Account(string uid, string userName, string token) =>
        Json.Serialize(new Dictionary<string, object?> { ["uid"] = uid, ["userName"] = userName, ["token"] = token })!;

    // The device answers after the call has returned: the message reaches the listener's object
    // at the start of the next frame.
    private static void Answer(string method, string text)
    {
        var target = ChannelKitSDK.Instance.ListenerObjectName();
        if (target == null)
        {
            Debug.LogWarning("ChannelKit: no listener registered, " + method + " dropped");
            return;
        }
        NativeMessage.Send(target, method, text);
    }
}
