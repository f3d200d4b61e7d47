/*
 * Plays one session from Lua, from Init through login, payments, logout and account switch to
 * exit, and checks the events that come back to the scripts. The constructor installs the
 * EventHandle object, fixes the simulated user and defines the Lua helpers sdk and order. Then
 * runs one script line and one frame and returns the events of that frame. The steps build on each
 * other, so their order matters.
 */
using ChannelKit;
using Vorn.Engine;
using Vorn.Game.Tests.Support;

namespace Vorn.Game.Tests.Channels;

/// <summary>The channel flow as the game's scripts drive it, against the simulated Android side.</summary>
public sealed class ChannelScenarioTests : BridgeTest
{
    private const string Ctrl = "\"AppChannel/MARUB_QUICK_AND/ChannelCtrl\"";

    public ChannelScenarioTests()
    {
        var go = new GameObject(EventHandle.ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<EventHandle>();
        ChannelKitSimulator.loginUid = "uid-4711";
        ChannelKitSimulator.loginToken = "tok-4711";
        // The sdk helper forwards its arguments to command 1, and order varies only the order id,
        // so the payments differ just in id and simulated outcome.
        Lua.State.DoString("""
            function sdk(method, ...)
                return Facade.Instance:SendCommand('CtrlSDK', 1, { 'SDKHelperMarubQuick', method, ... })
            end
            function order(id)
                sdk('Recharge', 'p1', id, 'Gems', '6', 'z1', 'Zone', 'role-4711', 'nick', '3', '0', '10', '', '1700000000')
            end
            """);
    }

    /// <summary>Runs a script line, then one frame; answers what the scripts received in that frame.</summary>
    private List<string> Then(string script)
    {
        var seen = Sent().Count;
        Lua.State.DoString(script);
        var frame = Time.frameCount;
        // Nothing may arrive while the script is still running; the event waits for the next
        // frame.
        Assert.Equal(seen, Sent().Count);
        Loop.Step();
        var got = Sent().Skip(seen).ToList();
        // Each received entry ends in @ and its frame number, which must be the very next one. The
        // cut is at the last @, so one inside a value survives.
        Assert.All(got, s => Assert.EndsWith("@" + (frame + 1), s));
        return got.Select(s => s[..s.LastIndexOf('@')]).ToList();
    }

    private static string Event(string name, string value = "") => Ctrl + ",\"" + name + "\",\"" + value + "\"";

    [Fact]
    public void Init_login_pay_logout_switch_and_exit()
    {
        Assert.Equal(new[] { Event("onSDKInitSuccess") }, Then("sdk('Init')"));
        Assert.Equal(new[] { Event("onSDKLoginSuccess", "uid-4711|tok-4711") }, Then("sdk('Login')"));
        Assert.Equal(new[] { Event("onSDKPaySuccess") }, Then("order('o1')"));
        ChannelKitSimulator.payOutcome = ChannelKitSimulator.PayFailed;
        Assert.Equal(new[] { Event("onSDKPayFailed") }, Then("order('o2')"));
        Lua.State.DoString("ChannelKitSimulator.payOutcome = 'cancel'");
        Assert.Equal(new[] { Event("onSDKPayCancel") }, Then("order('o3')"));
        Assert.Equal(new[] { Event("onSDKLogoutSuccess") }, Then("sdk('Logout')"));
        // Switching reports only a logout; the new user is kept for the next login.
        Assert.Equal(new[] { Event("onSDKLogoutSuccess") }, Then("ChannelKitSimulator.SwitchAccount('uid-4712', 'n', 'tok-4712')"));
        var seen = Sent().Count;
        Lua.State.DoString("sdk('Login')");
        // This login is answered at once, without a frame, so Then cannot be used.
        Assert.Equal(new[] { Event("onSDKLoginSuccess", "uid-4712|tok-4712") }, SentValues().Skip(seen));
        Assert.Equal(new[] { Event("onSDKExit") }, Then("sdk('ApplyEsc')"));
        // Login stands here once: the one after the switch did not reach the simulator again.
        Assert.Equal(new[] { "Init", "Login", "Pay", "Pay", "Pay", "Logout", "Exit" }, ChannelKitSimulator.calls.Select(c => c.method));

        var log = string.Join("\n", AllLines);
        foreach (var secret in new[] { "uid-4711", "tok-4711", "uid-4712", "tok-4712", "role-4711" })
            Assert.DoesNotContain(secret, log);
        // Order ids stay readable in the payment line, while the extra parameter is hidden.
        Assert.Contains("[MarubPay] onPaySuccess {\"cpOrderId\":\"o1\",\"orderId\":\"sim-order-1\",\"extraParam\":\"[redacted]\"}", Lines(LogType.Warning));
    }
}
