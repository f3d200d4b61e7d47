using System.Globalization;
using Vorn;
using Vorn.Engine;

namespace ChannelKit;

/// <summary>
/// Receives the channel package's callbacks. The Android side calls one public entry per
/// callback by native message, with a JSON text; each entry reads the text and calls its
/// overridable callback on the main thread. Subclasses override the callbacks they handle; the
/// base does nothing. The three pay entries also write the pay audit line first.
/// A text that is not the JSON object a callback expects is reported with one warning (the text
/// itself is never logged: it carries account data) and read as empty fields.
/// </summary>
public partial class ChannelKitListener : Behaviour
{
    public void onInitSuccess(string text) => OnInitSuccess();

    public void onInitFailed(string text) => OnInitFailed(Field(Read(text), "msg"));

    public void onLoginSuccess(string text)
    {
        var user = ReadUser(nameof(onLoginSuccess), text);
        if (user.uid.Length == 0)
        {
            Debug.LogWarning("ChannelKit: " + nameof(onLoginSuccess) + " without a uid, reported as a failed login");
            OnLoginFailed(string.Empty);
            return;
        }
        OnLoginSuccess(user);
    }

    public void onLoginFailed(string text) => OnLoginFailed(Field(Read(text), "msg"));

    public void onSwitchAccountSuccess(string text) => OnSwitchAccountSuccess(ReadUser(nameof(onSwitchAccountSuccess), text));

    public void onLogoutSuccess(string text) => OnLogoutSuccess();

    public void onPaySuccess(string text) => OnPaySuccess(ReadPay(nameof(onPaySuccess), text));

    public void onPayFailed(string text) => OnPayFailed(ReadPay(nameof(onPayFailed), text));

    public void onPayCancel(string text) => OnPayCancel(ReadPay(nameof(onPayCancel), text));

    public void onExitSuccess(string text) => OnExitSuccess();

    public void onExtensionSuccess(string text) => OnExtensionSuccess(text ?? string.Empty);

    public void onExtensionFailed(string text) => OnExtensionFailed(text ?? string.Empty);

    public void onPrivacyAgreed(string text) => OnPrivacyAgreed();

    public void onPrivacyRefused(string text) => OnPrivacyRefused();

    protected virtual void OnInitSuccess() { }

    protected virtual void OnInitFailed(string message) { }

    protected virtual void OnLoginSuccess(UserInfo userInfo) { }

    protected virtual void OnLoginFailed(string message) { }

    protected virtual void OnSwitchAccountSuccess(UserInfo userInfo) { }

    protected virtual void OnLogoutSuccess() { }

    protected virtual void OnPaySuccess(ChongzhiResult result) { }

    protected virtual void OnPayFailed(ChongzhiResult result) { }

    protected virtual void OnPayCancel(ChongzhiResult result) { }

    protected virtual void OnExitSuccess() { }

    protected virtual void OnExtensionSuccess(string text) { }

    protected virtual void OnExtensionFailed(string text) { }

    protected virtual void OnPrivacyAgreed() { }

    protected virtual void OnPrivacyRefused() { }

    private static IDictionary<string, object?>? Read(string? text) =>
        string.IsNullOrEmpty(text) ? null : Json.Deserialize(text) as IDictionary<string, object?>;

    private static UserInfo ReadUser(string callback, string? text)
    {
        var data = Read(text);
        if (data == null) Debug.LogWarning("ChannelKit: " + callback + " callback is not a JSON object");
        return new UserInfo { uid = Field(data, "uid"), userName = Field(data, "userName"), token = Field(data, "token") };
    }

    private static ChongzhiResult ReadPay(string callback, string? text)
    {
        var data = string.IsNullOrEmpty(text) ? null : Json.Deserialize(text);
        LogMarubPayCallback(callback, data);
        var fields = data as IDictionary<string, object?>;
        return new ChongzhiResult
        {
            cpOrderId = Field(fields, "cpOrderId"),
            orderId = Field(fields, "orderId"),
            extraParam = Field(fields, "extraParam"),
        };
    }

    // A missing key or a none value reads as the empty text; numbers in their invariant form;
    // nested values are not fields and read as empty too.
    private static string Field(IDictionary<string, object?>? data, string key)
    {
        if (data == null || !data.TryGetValue(key, out var value) || value == null) return string.Empty;
        return value switch
        {
            string s => s,
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => string.Empty,
        };
    }
}
