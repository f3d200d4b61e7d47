using Vorn;
using Vorn.Engine;

/// <summary>
/// The body of the two activity-method adapters (<see cref="SDKHelperQuickIos"/>, <see cref="SDKHelperDRASP"/>):
/// the handles on the player class and its current activity, and the operations that carry their
/// arguments straight to the activity's methods. Every operation but the look-up needs the handles.
/// </summary>
internal sealed class ActivityMethodChannel(string owner)
{
    public AndroidJavaClass? playerClass;
    public AndroidJavaObject? curActivity;

    /// <summary>Logs the init line and looks the handles up when one is missing.</summary>
    public AndroidJavaObject EnsureHandles()
    {
        ChannelActivity.Log("SDKHelperDRASP.Init");
        if (playerClass == null || curActivity == null)
        {
            (playerClass, curActivity) = ChannelActivity.Lookup();
            ChannelActivity.Log("SDKHelperDRASPNEW");
        }
        return curActivity;
    }

    public void Login() => Send("SDKHelperDRASP.Login", "doLogin");

    public void Logout() => Send("SDKHelperDRASP.Logout", "doLogout");

    public void DeleteAccount() => Send("SDKHelperNelvo.Logout", "doDeleteAccount");

    public void Recharge(string productId, string orderId, string productName, string price, string currency, string zoneId, string zoneName, string uid, string nick, string level, string vip, string pType, string channel)
    {
        var activity = Activity();
        Logger.LogFormat("SDKHelperNelvo Recharge: productId={0},orderId={1},name={2},price={3},cny={4},zoneId={5},zoneName={6},uid={7},nick={8},lv={9},vip={10},pay={11},channel={12}",
            productId, ChannelActivity.Hide(orderId), productName, price, currency, zoneId, zoneName, ChannelActivity.Hide(uid), nick, level, vip, pType, channel);
        activity.Call("doRecharge", productId, orderId, productName, price, currency, zoneId, zoneName, uid, nick, level, vip, pType, channel);
    }

    public void UploadUserInfo(string eventName, string zoneId, string zoneName, string uid, string nick, string level, string vip, string gold, string union)
    {
        var activity = Activity();
        Logger.LogFormat("SDKHelperNelvo UploadUserInfo: event={0},zoneId={1},zoneName={2},uid={3},nick={4},lv={5},vip={6}",
            eventName, zoneId, zoneName, ChannelActivity.Hide(uid), nick, level, vip);
        activity.Call("doUploadUserInfo", eventName, zoneId, zoneName, uid, nick, level, vip, gold, union);
    }

    public void Event(string eventName, string eventValue)
    {
        var activity = Activity();
        ChannelActivity.Log("SDKHelperNelvo.Event:EventName=" + eventName);
        activity.Call("doEvent", eventName, eventValue);
    }

    public void CompleteTutorial() => Send("SDKHelperNelvo.CompleteTutorial", "doCompleteTutorial");

    public static void ShareUrl(string url) => ChannelActivity.Log("SDKHelperNelvo.ShareUrl:url=" + url);

    /// <summary>Asks for an app review; the address is only logged.</summary>
    public void ReviewApp(string url) => Send("SDKHelperNelvo.ReviewApp:url=" + url, "doReviewApp");

    public void Exit() => Send("SDKHelperDRASP.Logout", "exit");

    public void Reset()
    {
        playerClass = null;
        curActivity = null;
    }

    // The line is written before the call; nothing is written or sent before the handles exist.
    private void Send(string line, string method)
    {
        var activity = Activity();
        ChannelActivity.Log(line);
        activity.Call(method);
    }

    private AndroidJavaObject Activity() =>
        curActivity ?? throw new InvalidOperationException(owner + ".Init must be called before any other operation");
}
