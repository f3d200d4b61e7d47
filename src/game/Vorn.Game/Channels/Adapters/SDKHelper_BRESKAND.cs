/*
 * Operations on the channel activity go through one shared adapter, which GetInstance makes on
 * first use, so a script need not call Init first for the handles to exist. An operation builds
 * its log text, then Send calls the named activity method and logs that text. Command 1 finds
 * these methods by name and rejects overloads, so a second public static method with the same name
 * would break script calls.
 */
using Vorn;

/// <summary>
/// Singleton channel adapter that passes init, login, logout, pay, in-game role saves, events, URL
/// sharing and browser opening to the channel build's activity. Scripts call its static operations
/// through <see cref="CtrlSDK"/> command 1. Main thread only.
/// </summary>
public sealed class SDKHelper_BRESKAND : ActivityChannelAdapter
{
    private const string Name = nameof(SDKHelper_BRESKAND);
    private static SDKHelper_BRESKAND? _instance;

    public static SDKHelper_BRESKAND GetInstance()
    {
        if (_instance != null) return _instance;
        Logger.Log(Name + " is created");
        // The constructor looks up the activity and may throw; _instance is then still null, so
        // the next call tries again.
        var made = new SDKHelper_BRESKAND();
        made.initEnd = false;
        return _instance = made;
    }

    public static void Init() => GetInstance().Send(Name + ".Init", "doInit");

    public static void Login() => GetInstance().Send(Name + ".Login", "doLogin");

    public static void Logout() => GetInstance().Send(Name + ".Logout", "doLogout");

    /// <summary>
    /// CtrlSDK hides argument values by parameter name: OrderStr matches "order" and Uid matches
    /// "uid", so renaming them could expose those values in its log.
    /// </summary>
    public static void Recharge(string Pid, string OrderStr, string Pame, string Prise, string Currency, string ZoneId, string ZoneName, string Uid, string NickName, string Lv, string VipLv) =>
        GetInstance().Send(SingletonChannelTexts.Recharge(Name, Pid, OrderStr, Pame, Prise, Currency, ZoneId, ZoneName, Uid, NickName, Lv, VipLv),
            "doPay", Pid, OrderStr, Pame, Prise, Currency, ZoneId, ZoneName, Uid, NickName, Lv, VipLv);

    public static void UploadUserInfo(string EventName, string ZoneId, string ZoneName, string Uid, string NickName, string Lv, string VipLv) =>
        GetInstance().Send(SingletonChannelTexts.UploadUserInfo(Name, EventName, ZoneId, ZoneName, Uid, NickName, Lv, VipLv),
            "doInGameSaveUserInfo", EventName, ZoneId, ZoneName, Uid, NickName, Lv, VipLv);

    public static void Event(string EventName) => GetInstance().Send(Name + ".Event:EventName=" + EventName, "doEvent", EventName);

    public static void ShareUrl(string url) => GetInstance().Send(Name + ".ShareUrl:url=" + url, "shareUrl", url);

    public static void OpenBrowser(string url) => GetInstance().Send(Name + ".OpenBrowser:url=" + url, "openBrowser", url);

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetState() => _instance = null;
}
