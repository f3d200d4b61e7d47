using System.Globalization;
using ChannelKit;
using Vorn.Engine;
using Vorn.Framework;

/// <summary>
/// The active channel's login, role reports, payment and exit over the ChannelKit package,
/// called by the scripts through <see cref="CtrlSDK"/> command 1. Bad input raises argument or
/// invalid-operation errors with the texts the scripts show; results come back as events to the
/// channel script controller. Main thread only.
/// </summary>
public static class SDKHelperMarubQuick
{
    /// <summary>The script controller that receives the channel's events.</summary>
    public const string ChannelCtrl = "AppChannel/MARUB_QUICK_AND/ChannelCtrl";

    /// <summary>Separator of the order's pass-through fields.</summary>
    public const string ExtrasSeparator = "|-_-|";

    public const string GoodsId = "99";

    private const string OrderRejected = "Marub下单需要真实商品、游戏订单和正数金额";
    private const string RoleRejected = "Marub角色上报缺少角色、区服或真实创角时间";

    private static string? _pendingSwitchLogin;
    private static bool _initialized;
    private static bool _initializing;

    private static ChannelKitSDK Kit => ChannelKitSDK.Instance;

    public static void Init()
    {
        if (_initialized)
        {
            Notify("onSDKInitSuccess", string.Empty);
            return;
        }
        if (_initializing) return;
        _initializing = true;
        try
        {
            Kit.Init();
        }
        catch
        {
            _initializing = false;
            throw;
        }
    }

    /// <summary>Reports a remembered account switch as the login, or asks the channel to log in.</summary>
    public static void Login()
    {
        var pending = _pendingSwitchLogin;
        if (pending != null)
        {
            _pendingSwitchLogin = null;
            Notify("onSDKLoginSuccess", pending);
            return;
        }
        Kit.Login();
    }

    public static void Logout()
    {
        _pendingSwitchLogin = null;
        Kit.Logout();
    }

    public static bool HasPendingLogin() => _pendingSwitchLogin != null;

    public static void UploadUserInfo(string eventName, string zoneId, string zoneName, string uid, string nick, string level, string vip, string gold, string union, string createTime)
    {
        var role = Role(zoneId, zoneName, uid, nick, level, vip, gold, union, createTime);
        switch (eventName)
        {
            case "create_role":
                Kit.CreateRole(role);
                break;
            case "enter_game":
                Kit.EnterGame(role);
                break;
            case "update_roleLv":
                Kit.UpdateRole(role);
                break;
            default:
                throw new ArgumentException("不支持的角色上报事件：" + eventName);
        }
    }

    public static void Recharge(string productId, string orderId, string productName, string price, string zoneId, string zoneName, string uid, string nick, string level, string vip, string gold, string union, string createTime)
    {
        if (string.IsNullOrEmpty(productId) || string.IsNullOrEmpty(orderId)
            || !decimal.TryParse(price, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var parsed)
            || parsed <= 0)
            throw new ArgumentException(OrderRejected);
        var userId = Kit.GetUserId();
        if (string.IsNullOrEmpty(userId)) throw new InvalidOperationException("Quick 尚未登录");
        var extras = JoinExtras(uid, userId, zoneId, nick, MarubQuickSettings.AndroidGmChannel, MarubQuickSettings.Channel,
            MarubQuickSettings.AndroidGmChannel, "主包", "android", "android");
        var amount = (double)parsed;
        var order = new OrderInfo
        {
            goodsName = productName,
            goodsDesc = productName,
            goodsID = GoodsId,
            quantifier = "个",
            cpOrderID = orderId,
            callbackUrl = MarubQuickSettings.GmUrl + "/marub_quick/pay.php",
            extrasParams = extras,
            count = 1,
            price = amount,
            amount = amount,
        };
        Debug.Log("[MarubPay] request cpOrderID=" + orderId + " goodsID=" + GoodsId + " amount=" + amount.ToString(CultureInfo.InvariantCulture));
        var role = Role(zoneId, zoneName, uid, nick, level, vip, gold, union, createTime);
        Kit.Pay(order, role);
    }

    /// <summary>Starts the channel's exit flow; it ends with "onSDKExit".</summary>
    public static void ApplyEsc() => Kit.Exit();

    public static bool HasExitDialog() => Kit.IsChannelHasExitDialog();

    public static void ApplyQuit() => Kit.ExitGame();

    public static void MarkInitialized()
    {
        _initialized = true;
        _initializing = false;
    }

    public static void MarkInitFailed()
    {
        _initialized = false;
        _initializing = false;
    }

    /// <summary>Remembers the account of a switch; its next <see cref="Login"/> reports it.</summary>
    public static void RememberSwitch(UserInfo info)
    {
        if (info == null || string.IsNullOrEmpty(info.uid) || string.IsNullOrEmpty(info.token))
            throw new ArgumentException("Quick 切换账号返回无效凭据");
        _pendingSwitchLogin = info.uid + "|" + info.token;
    }

    /// <summary>Sends an event to the channel script controller (nothing while no framework runs).</summary>
    public static void Notify(string command, string value)
    {
        if (!Facade.HasInstance) return;
        Facade.Instance.SendCommand(CtrlConst.CtrlSDK, CtrlSDK.CmdId_CSCallLua, new object[] { ChannelCtrl, command, value });
    }

    /// <summary>The fields joined for the order; a field holding the separator would shift the rest, so it is refused.</summary>
    internal static string JoinExtras(params string?[] fields)
    {
        foreach (var f in fields)
            if (f != null && f.Contains(ExtrasSeparator, StringComparison.Ordinal)) throw new ArgumentException("透传字段含保留分隔符");
        return string.Join(ExtrasSeparator, fields.Select(f => f ?? string.Empty));
    }

    internal static void ResetState()
    {
        _pendingSwitchLogin = null;
        _initialized = false;
        _initializing = false;
    }

    private static GameRoleInfo Role(string zoneId, string zoneName, string uid, string nick, string level, string vip, string gold, string union, string createTime)
    {
        if (string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(zoneId)
            || !long.TryParse(createTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var created) || created < 1)
            throw new ArgumentException(RoleRejected);
        return new GameRoleInfo
        {
            serverName = zoneName,
            serverID = zoneId,
            gameRoleName = nick,
            gameRoleID = uid,
            gameRoleBalance = gold,
            vipLevel = vip,
            gameRoleLevel = level,
            partyName = union,
            roleCreateTime = createTime,
            gameRoleGender = "unknown",
            fightPower = "0",
            gameRolePower = "0",
            partyId = "0",
            professionId = "0",
            partyRoleId = "0",
            profession = "none",
            partyRoleName = "none",
            friendlist = "[]",
        };
    }
}
