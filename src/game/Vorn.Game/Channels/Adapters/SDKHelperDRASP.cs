/// <summary>
/// The twin of <see cref="SDKHelperQuickIos"/>: the first <see cref="Init"/> initialises the channel
/// and every later one logs in; <see cref="ExitSDK"/> only logs. Scripts reach it through
/// <see cref="CtrlSDK"/> command 1. Main thread only.
/// </summary>
public static class SDKHelperDRASP
{
    internal static readonly ActivityMethodChannel Channel = new(nameof(SDKHelperDRASP));
    internal static bool wasLogined;

    public static void Init()
    {
        var activity = Channel.EnsureHandles();
        if (wasLogined) activity.Call("doLogin");
        else
        {
            wasLogined = true;
            activity.Call("doInit");
        }
    }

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

    public static void ExitSDK() => ChannelActivity.Log("SDKHelperDRASP.ExitSDK");

    // Shaped as notification observers; nothing registers them.
    private static void onUpdateDoneloadStart(object[] args) => evt("downloadBegin", "");

    private static void onUpdateDoneloadEnd(object[] args) => evt("downloadEnd", "");

    /// <summary>Forgets the handles and the login mark (tests).</summary>
    internal static void ResetState()
    {
        Channel.Reset();
        wasLogined = false;
    }
}
