/*
 * Turns the listener's protected callbacks into list entries that tests can assert on afterwards.
 * Every override goes through Note, which stores a label, a string value and the current frame, so
 * order and timing can both be checked. The pay callbacks also keep the whole result in Payments.
 */
using Vorn.Engine;

namespace ChannelKit.Tests;

/// <summary>A listener that writes down each callback with the frame it arrived in.</summary>
public sealed class RecordingListener : ChannelKitListener
{
    public readonly List<(string callback, string value, int frame)> Got = new();
    public readonly List<ChongzhiResult> Payments = new();

    private void Note(string callback, string value = "") => Got.Add((callback, value, Time.frameCount));

    protected override void OnInitSuccess() => Note("InitSuccess");
    protected override void OnInitFailed(string message) => Note("InitFailed", message);
    protected override void OnLoginSuccess(UserInfo userInfo) => Note("LoginSuccess", userInfo.uid + "|" + userInfo.userName + "|" + userInfo.token);
    protected override void OnLoginFailed(string message) => Note("LoginFailed", message);
    /// <summary>
    /// Unlike LoginSuccess, this value leaves out userName, so expected strings have two parts and
    /// not three.
    /// </summary>
    protected override void OnSwitchAccountSuccess(UserInfo userInfo) => Note("Switch", userInfo.uid + "|" + userInfo.token);
    protected override void OnLogoutSuccess() => Note("Logout");
    protected override void OnExitSuccess() => Note("Exit");
    protected override void OnPrivacyAgreed() => Note("PrivacyAgreed");
    protected override void OnPrivacyRefused() => Note("PrivacyRefused");
    protected override void OnExtensionSuccess(string text) => Note("ExtensionSuccess", text);

    /// <summary>
    /// Only pay callbacks add to Payments, so its indexes match those of Got only while no other
    /// callback has arrived.
    /// </summary>
    protected override void OnPaySuccess(ChongzhiResult result) { Payments.Add(result); Note("PaySuccess", result.cpOrderId); }
    protected override void OnPayFailed(ChongzhiResult result) { Payments.Add(result); Note("PayFailed", result.cpOrderId); }
    protected override void OnPayCancel(ChongzhiResult result) { Payments.Add(result); Note("PayCancel", result.cpOrderId); }
}
