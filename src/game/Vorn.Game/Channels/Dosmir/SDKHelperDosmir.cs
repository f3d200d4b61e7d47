/// <summary>
/// The second publisher's bridge. This build carries no Android side for it: every operation that
/// would reach the activity records its journal event and then raises a not-supported error, which
/// reaches the calling script through <see cref="CtrlSDK"/> command 1; login-state changes made
/// before the call stay. Main thread only.
/// </summary>
public static class SDKHelperDosmir
{
    public static DosmirSdkEvents? receiver;
    internal static DosmirLoginState loginState = new();

    public static void Init() => throw new PlatformNotSupportedException("Dosmir SDK 初始化需要对应渠道真机包");

    public static bool RequiresUserLogin() => loginState.RequiresUserLogin;

    public static void AllowUserLogin() => loginState.UserLoginRequested();

    public static void Login()
    {
        if (loginState.RequiresUserLogin)
        {
            if (loginState.TryRequestLoginDialog()) Call("loginInteractive");
        }
        else Call("login");
    }

    public static void Logout()
    {
        loginState.LogoutRequested();
        Call("logout");
    }

    public static void UploadUserInfo(string json) => Call("submitRole", json);

    public static void Recharge(string json) => Call("pay", json);

    public static void ApplyEsc() => Call("exitGame");

    /// <summary>Whether an event of the publisher's SDK is passed on to the game.</summary>
    internal static bool AcceptSdkEvent(string command) => loginState.AcceptSdkEvent(command);

    internal static void Poll() => Activity();

    private static void Call(string method, params object?[] args)
    {
        DosmirTestDiagnostics.Event("sdk_call=" + method);
        Activity();
    }

    private static object Activity() => throw new PlatformNotSupportedException("Dosmir Android 桥接仅支持 DOSMIR_AN 真机");

    /// <summary>A fresh login state (tests).</summary>
    internal static void ResetState() => loginState = new DosmirLoginState();
}
