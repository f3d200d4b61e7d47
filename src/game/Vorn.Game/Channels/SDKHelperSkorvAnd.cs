using System.Globalization;
using ChannelKit;
using Vorn;
using Vorn.T;

/// <summary>
/// The older adapter over the ChannelKit package, kept beside <see cref="SDKHelperMarubQuick"/>
/// and called by the scripts through <see cref="CtrlSDK"/> command 1. It checks little: the pay
/// callback address comes from the channel argument, partner channel codes map to GM channel
/// ids, and role records carry fixed values. Main thread only.
/// </summary>
public static class SDKHelperSkorvAnd
{
    /// <summary>Base address of the pay server; the channel argument names the path under it.</summary>
    public const string PayServerUrl = "https://pay.skorv.example";

    /// <summary>The partner number in the pass-through text.</summary>
    public const string PartnerNumber = "2031";

    /// <summary>The GM channel id of every channel not in <see cref="GmChannels"/>.</summary>
    public const string DefaultGmChannel = "skorv_and_gm";

    private const string Replacement2 = "\uFFFD\uFFFD";
    private const string Replacement4 = "\uFFFD\uFFFD\uFFFD\uFFFD";

    /// <summary>Partner channel code to GM channel id.</summary>
    public static readonly IReadOnlyDictionary<string, string> GmChannels = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["skorv_hw"] = "skorv_hw_gm",
        ["skorv_mi"] = "skorv_mi_gm",
        ["skorv_vivo"] = "skorv_vivo_gm",
        ["skorv_oppo"] = "skorv_oppo_gm",
    };

    private static bool _isInited;

    private static ChannelKitSDK Kit => ChannelKitSDK.Instance;

    /// <summary>The package's init; once logged in, a login again.</summary>
    public static void Init()
    {
        if (_isInited) Kit.Login();
        else Kit.Init();
    }

    public static void Login()
    {
        _isInited = true;
        Kit.Login();
    }

    public static void Logout() => Kit.Logout();

    public static void DeleteAccount() { }

    public static void evt(string eventName, string eventValue) { }

    public static void CompleteTutorial() { }

    public static void ShareUrl(string url) { }

    public static void ReviewApp(string url) { }

    public static void Recharge(string productId, string orderId, string productName, string price, string currency, string zoneId, string zoneName, string uid, string nick, string level, string vip, string pType, string channel)
    {
        var callbackUrl = PayServerUrl + "/" + channel + "/pay.php";
        var gmChannel = channel != null && GmChannels.TryGetValue(channel, out var id) ? id : DefaultGmChannel;
        var userId = Kit.GetUserId();
        var extras = SDKHelperMarubQuick.JoinExtras(uid, userId, zoneId, nick, channel, gmChannel, PartnerNumber, Replacement4, "ios", "ios");
        var order = new OrderInfo
        {
            goodsID = SDKHelperMarubQuick.GoodsId,
            goodsName = productName,
            goodsDesc = productName,
            extrasParams = extras,
            quantifier = Replacement2,
        };
        // The account ids lead the text; the log line shows the rest.
        Logger.LogFormat("=={0}==", SDKHelperMarubQuick.JoinExtras(Redact(uid), Redact(userId), zoneId, nick, channel, gmChannel, PartnerNumber, Replacement4, "ios", "ios"));
        order.count = 1;
        order.amount = order.price = double.Parse(price, NumberStyles.Float, CultureInfo.InvariantCulture);
        order.cpOrderID = orderId;
        order.callbackUrl = callbackUrl;
        var role = new GameRoleInfo
        {
            gameRoleID = uid,
            gameRoleBalance = zoneId,
            serverID = zoneId,
            gameRoleName = nick,
            gameRoleLevel = level,
            partyName = Replacement2,
            serverName = zoneName,
            vipLevel = vip,
            roleCreateTime = "0",
        };
        Kit.Pay(order, role);
    }

    public static void UploadUserInfo(string eventName, string zoneId, string zoneName, string uid, string nick, string level, string vip, string gold, string union)
    {
        if (eventName is not ("create_role" or "update_roleLv" or "enter_game")) return;
        var levelUp = eventName == "update_roleLv";
        var now = levelUp ? string.Empty : STimeUtils.time.ToString(CultureInfo.InvariantCulture);
        var role = new GameRoleInfo
        {
            gameRoleName = nick,
            gameRoleID = uid,
            gameRoleBalance = "0",
            vipLevel = levelUp ? vip : "0",
            serverName = zoneName,
            serverID = zoneId,
            gameRoleLevel = level,
            partyName = string.Empty,
            roleCreateTime = now,
            gameRoleGender = eventName == "enter_game" ? string.Empty : Replacement2,
            gameRolePower = "0",
            partyId = "1100",
            professionId = "1",
            partyRoleId = "1",
            partyRoleName = Replacement2,
            friendlist = Replacement2,
            profession = string.Empty,
        };
        switch (eventName)
        {
            case "create_role":
                Kit.CreateRole(role);
                SDKHelperMarubQuick.Notify("setUserInfo", "iphone|0");
                break;
            case "update_roleLv":
                Kit.UpdateRole(role);
                SDKHelperMarubQuick.Notify("setUserInfo", "iphone|0");
                break;
            default:
                Kit.EnterGame(role);
                SDKHelperMarubQuick.Notify("setUserLogin", Kit.GetDeviceId() + "|0");
                break;
        }
    }

    /// <summary>The channel's exit-dialog query (its answer unused), then its exit flow.</summary>
    public static void ApplyEsc()
    {
        Kit.IsChannelHasExitDialog();
        Kit.Exit();
    }

    public static void ApplyQuit() => Kit.ExitGame();

    internal static void ResetState() => _isInited = false;

    private static string Redact(string? value) => string.IsNullOrEmpty(value) ? value ?? string.Empty : "[redacted]";
}
