using ChannelKit;

/// <summary>
/// Channel adapter that carries login, logout, account deletion, recharge, role reports, events,
/// tutorial completion and app review straight to named methods of the channel build's activity.
/// Scripts reach the static operations through <see cref="CtrlSDK"/> command 1, the instance ones
/// through command 2. Main thread only.
/// </summary>
public class SDKHelperQuickIos
{
    internal static readonly ActivityMethodChannel Channel = new(nameof(SDKHelperQuickIos));

    public static void Init() => Channel.EnsureHandles().Call("doInit");

    public static void Login() => Channel.Login();

    public static void Logout() => Channel.Logout();

    public static void DeleteAccount() => Channel.DeleteAccount();

    public static void Recharge(string productId, string orderId, string productName, string price, string currency, string zoneId, string zoneName, string uid, string nick, string level, string vip, string pType, string channel) =>
        Channel.Recharge(productId, orderId, productName, price, currency, zoneId, zoneName, uid, nick, level, vip, pType, channel);

    public static void UploadUserInfo(string eventName, string zoneId, string zoneName, string uid, string nick, string level, string vip, string gold, string union) =>
        Channel.UploadUserInfo(eventName, zoneId, zoneName, uid, nick, level, vip, gold, union);

    public static void evt(string eventName, string eventValue) => Channel.Event(eventName, eventValue);

    public static void CompleteTutorial() => Channel.CompleteTutorial();

    public static void ShareUrl(string url) => ActivityMethodChannel.ShareUrl(url);

    public static void ReviewApp(string url) => Channel.ReviewApp(url);

    public static void ExitSDK() => Channel.Exit();

    /// <summary>The ChannelKit package's init.</summary>
    public void init() => ChannelKitSDK.Instance.Init();

    public void doRecharge(string productId, string orderId, string productName, string price, string currency, string zoneId, string zoneName, string uid, string nick, string level, string vip, string pType, string channel)
    {
    }

    /// <summary>Asks the ChannelKit package for its device id and drops the answer.</summary>
    public void doUploadUserInfo(string eventName, string zoneId, string zoneName, string uid, string nick, string level, string vip, string gold, string union) =>
        _ = ChannelKitSDK.Instance.GetDeviceId();

    // Shaped as notification observers; nothing registers them.
    private void onUpdateDoneloadStart(object[] args) => evt("downloadBegin", "");

    private void onUpdateDoneloadEnd(object[] args) => evt("downloadEnd", "");

    /// <summary>Forgets the handles (tests).</summary>
    internal static void ResetState() => Channel.Reset();
}
