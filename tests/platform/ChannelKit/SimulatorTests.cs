/*
 * Exercises the channel kit against its simulator: a test sets the simulator's static switches,
 * calls the SDK singleton, and reads what reached Listener and what the simulator recorded in
 * calls. Answers are queued rather than given at once, so Loop.Step() has to stand between a call
 * and the check of its callback. The switches and the call list are static state shared with the
 * SDK, and they must be set before the call they should influence. One test bypasses the simulator
 * and hands login text straight to the listener, and another drives the simulator from Lua.
 */
using Vorn;
using Vorn.Engine;

namespace ChannelKit.Tests;

public sealed class SimulatorTests : ChannelKitTest
{
    private static ChannelKitSDK Kit => ChannelKitSDK.Instance;

    [Fact]
    public void Each_answer_arrives_at_the_start_of_the_next_frame()
    {
        // The frame number is read after this step and before the calls, so called + 1 is the
        // frame in which both answers must land.
        Loop.Step();
        var called = Time.frameCount;
        Kit.Init();
        Kit.Login();
        // Neither the callback nor the user id may change inside the calling frame; a synchronous
        // answer would fail here.
        Assert.Empty(Listener.Got);
        Assert.Equal(string.Empty, Kit.GetUserId());
        Loop.Step();
        Assert.Equal(new[] { ("InitSuccess", "", called + 1), ("LoginSuccess", "10001|player|sim-token", called + 1) }, Listener.Got);
        Assert.Equal("10001", Kit.GetUserId());
        Assert.Equal(new[] { "Init", "Login" }, ChannelKitSimulator.calls.Select(c => c.method));
    }

    [Fact]
    public void Failures_and_user_side_actions_raise_their_callbacks()
    {
        ChannelKitSimulator.initSucceeds = false;
        ChannelKitSimulator.loginSucceeds = false;
        Kit.Init();
        Kit.Login();
        Loop.Step();
        // The failed login has been answered by now, yet it must leave the user id empty.
        Assert.Equal(string.Empty, Kit.GetUserId());
        // An account switch raised on the user's side sets the id without a successful login
        // before it; the callback value holds uid and token, not the name.
        ChannelKitSimulator.SwitchAccount("u7", "seven", "t7");
        Loop.Step();
        Assert.Equal("u7", Kit.GetUserId());
        // Four actions are queued in one frame. The list below expects their callbacks in the
        // order they were raised, and the logout must have emptied the id.
        ChannelKitSimulator.UserLogout();
        ChannelKitSimulator.UserExit();
        ChannelKitSimulator.RefusePrivacy();
        ChannelKitSimulator.AgreePrivacy();
        Loop.Step();
        Assert.Equal(string.Empty, Kit.GetUserId());
        Assert.Equal(
            new[] { "InitFailed:init failed", "LoginFailed:login failed", "Switch:u7|t7", "Logout:", "Exit:", "PrivacyRefused:", "PrivacyAgreed:" },
            Listener.Got.Select(g => g.callback + ":" + g.value));
        // Actions started from the simulator are not SDK calls, so calls holds just the Init and
        // Login made through Kit.
        Assert.DoesNotContain(ChannelKitSimulator.calls, c => c.method != "Init" && c.method != "Login");
    }

    [Fact]
    public void A_raising_init_is_recorded_and_answers_nothing()
    {
        ChannelKitSimulator.initError = "package broken";
        // The error leaves Init synchronously with the configured text, but the call is still
        // recorded, and the step that follows brings neither a success nor a failure callback.
        Assert.Equal("package broken", Assert.Throws<InvalidOperationException>(Kit.Init).Message);
        Loop.Step();
        Assert.Empty(Listener.Got);
        Assert.Equal(1, ChannelKitSimulator.CallCount("Init"));
    }

    [Theory]
    [InlineData(ChannelKitSimulator.PaySuccess, "PaySuccess")]
    [InlineData(ChannelKitSimulator.PayFailed, "PayFailed")]
    [InlineData(ChannelKitSimulator.PayCancel, "PayCancel")]
    public void A_payment_answers_with_its_outcome_and_the_order_fields(string outcome, string callback)
    {
        ChannelKitSimulator.payOutcome = outcome;
        var order = new OrderInfo { cpOrderID = "o1", extrasParams = "x|-_-|y", price = 6.5, amount = 6.5, count = 1 };
        Kit.Pay(order, new GameRoleInfo { gameRoleID = "r1" });
        // The order is changed after Pay but before the answer. Both the recorded call and the
        // callback must still show o1, so they cannot depend on the caller's object staying
        // untouched.
        order.cpOrderID = "changed later";
        Loop.Step();
        var call = Assert.Single(ChannelKitSimulator.calls);
        Assert.Equal(("Pay", "o1", "r1"), (call.method, call.order!.cpOrderID, call.role!.gameRoleID));
        Assert.Equal((callback, "o1"), (Listener.Got.Single().callback, Listener.Got.Single().value));
        var paid = Listener.Payments.Single();
        // The extra text contains separator-like characters and must come back whole, not split at
        // them.
        Assert.Equal(("x|-_-|y", "sim-order-1"), (paid.extraParam, paid.orderId));
    }

    [Fact]
    public void A_set_pay_text_is_sent_as_it_stands()
    {
        // A JSON array is valid JSON but not an object, so no field can be read from it: the
        // payment still reaches the listener, with empty strings and a warning.
        ChannelKitSimulator.payJson = "[1,2]";
        Kit.Pay(new OrderInfo { cpOrderID = "o1" }, new GameRoleInfo());
        Loop.Step();
        var paid = Listener.Payments.Single();
        Assert.Equal(("", "", ""), (paid.cpOrderId, paid.orderId, paid.extraParam));
        Assert.Contains("[MarubPay] onPaySuccess callback is not a JSON object", Lines(LogType.Warning));
    }

    [Fact]
    public void Role_reports_exit_and_the_device_queries_are_recorded()
    {
        Kit.CreateRole(new GameRoleInfo { gameRoleID = "a" });
        Kit.EnterGame(new GameRoleInfo { gameRoleID = "b" });
        Kit.UpdateRole(new GameRoleInfo { gameRoleID = "c" });
        ChannelKitSimulator.hasExitDialog = true;
        Assert.True(Kit.IsChannelHasExitDialog());
        Kit.Exit();
        Kit.ExitGame();
        // The device id is returned at once and adds no entry to calls, as the list below shows.
        Assert.Equal("sim-device-0001", Kit.GetDeviceId());
        Loop.Step();
        // A call without a role gives a null id, which joins as empty text, hence "Exit:". Of
        // these calls only Exit raises a callback.
        Assert.Equal(new[] { "CreateRole:a", "EnterGame:b", "UpdateRole:c", "IsChannelHasExitDialog:", "Exit:", "ExitGame:" },
            ChannelKitSimulator.calls.Select(c => c.method + ":" + c.role?.gameRoleID));
        Assert.Equal("Exit", Listener.Got.Single().callback);
    }

    [Fact]
    public void A_login_answer_without_a_uid_is_a_failed_login()
    {
        // The listener is called directly, so no step is needed. Valid JSON lacking a uid and text
        // that is not JSON both end as LoginFailed, and the token must not leak into any log line.
        Listener.onLoginSuccess("{\"token\":\"secret-t\"}");
        Listener.onLoginSuccess("not json");
        Assert.Equal(new[] { "LoginFailed", "LoginFailed" }, Listener.Got.Select(g => g.callback));
        Assert.DoesNotContain(AllLines, l => l.Contains("secret-t", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_drive_the_simulator()
    {
        using var state = new Vorn.Lua.LuaState();
        // Bind and Start come before the script, which needs ChannelKitSimulator as a global.
        state.Bind();
        state.Start();
        state.DoString("""
            ChannelKitSimulator.payOutcome = 'cancel'
            ChannelKitSimulator.SwitchAccount('u9', 'nine', 't9')
            """);
        Loop.Step();
        Assert.Equal(ChannelKitSimulator.PayCancel, ChannelKitSimulator.payOutcome);
        Assert.Equal(("Switch", "u9|t9"), (Listener.Got.Single().callback, Listener.Got.Single().value));
        // No login was made, so the count is 0 and the sum 1.0; the addition shows that the count
        // reaches Lua as a number.
        Assert.Equal(1.0, state.DoString("return ChannelKitSimulator.CallCount('Login') + 1")[0]);
    }
}
