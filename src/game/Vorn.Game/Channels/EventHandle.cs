/*
 * Registers itself as the kit's listener on Awake, then forwards results through
 * SDKHelperMarubQuick.Notify, which drops them while no framework runs. Init, login, logout and
 * exit events go out on any channel, whereas stored state changes and pay events need a channel id
 * that MarubQuickSettings accepts. Extension and privacy callbacks throw on other channels. State
 * is updated before the matching event is sent, so a script reacting to it sees the new state.
 */
using ChannelKit;
using Vorn;

/// <summary>
/// The game's receiver of the ChannelKit callbacks, on a persistent object of the start scene:
/// it turns each callback into an event for the channel script controller
/// "AppChannel/MARUB_QUICK_AND/ChannelCtrl" and keeps <see cref="SDKHelperMarubQuick"/>'s init
/// and account-switch state.
/// </summary>
public sealed class EventHandle : ChannelKitListener
{
    /// <summary>The name of the start scene's object that carries this component.</summary>
    public const string ObjectName = "EventHandle";

    private static bool ActiveChannel => MarubQuickSettings.IsChannel(AppConst.channel);

    protected override void Awake() => ChannelKitSDK.Instance.SetListener(this);

    protected override void OnInitSuccess()
    {
        Logger.Log("初始化成功啦");
        if (ActiveChannel) SDKHelperMarubQuick.MarkInitialized();
        SDKHelperMarubQuick.Notify("onSDKInitSuccess", string.Empty);
    }

    protected override void OnInitFailed(string message)
    {
        Logger.Log("初始化失败的回调啦");
        // Clears the in-progress flag too, so a later Init calls the kit again.
        if (ActiveChannel) SDKHelperMarubQuick.MarkInitFailed();
        SDKHelperMarubQuick.Notify("onSDKInitFailed", string.Empty);
    }

    protected override void OnLoginSuccess(UserInfo userInfo)
    {
        Logger.Log("登录成功的回调啦");
        // Uid "7" and token "abc" arrive as "7|abc", the form RememberSwitch also stores.
        SDKHelperMarubQuick.Notify("onSDKLoginSuccess", userInfo.uid + "|" + userInfo.token);
    }

    protected override void OnLoginFailed(string message) => SDKHelperMarubQuick.Notify("onSDKLoginFailed", string.Empty);

    protected override void OnSwitchAccountSuccess(UserInfo userInfo)
    {
        // Throws when uid or token is empty, and then no logout event follows. Otherwise the
        // script's next Login reports this account without asking the kit.
        if (ActiveChannel) SDKHelperMarubQuick.RememberSwitch(userInfo);
        SDKHelperMarubQuick.Notify("onSDKLogoutSuccess", string.Empty);
    }

    protected override void OnLogoutSuccess() => SDKHelperMarubQuick.Notify("onSDKLogoutSuccess", string.Empty);

    protected override void OnPaySuccess(ChongzhiResult result) => PayOutcome("onSDKPaySuccess");

    protected override void OnPayCancel(ChongzhiResult result) => PayOutcome("onSDKPayCancel");

    protected override void OnPayFailed(ChongzhiResult result) => PayOutcome("onSDKPayFailed");

    protected override void OnExitSuccess() => SDKHelperMarubQuick.Notify("onSDKExit", string.Empty);

    protected override void OnExtensionSuccess(string text) => ChannelOnly("Marub Quick 扩展操作成功回调");

    protected override void OnExtensionFailed(string text) => ChannelOnly("Marub Quick 扩展操作失败回调");

    protected override void OnPrivacyAgreed() => ChannelOnly("Marub Quick 隐私协议已同意");

    /// <summary>
    /// A refusal counts as a failed init, so Init can be tried again.
    /// </summary>
    protected override void OnPrivacyRefused()
    {
        if (!ActiveChannel) throw new NotImplementedException();
        SDKHelperMarubQuick.MarkInitFailed();
        SDKHelperMarubQuick.Notify("onSDKInitFailed", string.Empty);
    }

    /// <summary>
    /// The order result is not forwarded; scripts learn only the outcome's name.
    /// </summary>
    private static void PayOutcome(string eventName)
    {
        if (ActiveChannel) SDKHelperMarubQuick.Notify(eventName, string.Empty);
    }

    private static void ChannelOnly(string line)
    {
        if (!ActiveChannel) throw new NotImplementedException();
        Logger.Log(line);
    }
}
