/*
 * Drives SDKHelperMarubQuick against ChannelKitSimulator, which records each package call and
 * holds its reply back until the loop is stepped. A test calls the helper, steps the loop where it
 * needs the reply, and then checks two sides: the recorded calls, and the values sent on to the
 * game through the bridge. Simulator switches such as initError are static, so a changed one holds
 * for the later calls of that test. Orders need a delivered login first; role reports do not.
 */
using ChannelKit;
using Vorn.Engine;
using Vorn.Game.Tests.Support;

namespace Vorn.Game.Tests.Channels;

public sealed class MarubQuickTests : BridgeTest
{
    /// <summary>
    /// Opening part of each expected sent value. The quotes belong to the value, which goes on with
    /// a quoted event name and a quoted payload, parted by commas.
    /// </summary>
    private const string Ctrl = "\"AppChannel/MARUB_QUICK_AND/ChannelCtrl\"";

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with its own event
    /// object, found under the name the helper's events are addressed to.
    /// </summary>
    public MarubQuickTests() => new GameObject(EventHandle.ObjectName).AddComponent<EventHandle>();

    /// <summary>
    /// The defaults form an order that is accepted after a login, so a test overrides just the
    /// argument it is about and a rejection can be put down to that one.
    /// </summary>
    private static void Recharge(string price = "6.5", string nick = "nick", string orderId = "o1", string createTime = "1700000000") =>
        SDKHelperMarubQuick.Recharge("p1", orderId, "60 Gems", price, "z1", "Zone One", "r1", nick, "12", "3", "100", "Guild", createTime);

    private void LogIn()
    {
        // The login reply arrives in the step. Without it Recharge would still throw for the
        // missing login and hide what an order test wants to see.
        SDKHelperMarubQuick.Login();
        Loop.Step();
    }

    [Fact]
    public void Init_reaches_the_package_once_and_then_repeats_the_success()
    {
        SDKHelperMarubQuick.Init();
        SDKHelperMarubQuick.Init();
        // The second call came while the first was still waiting for its reply, and it did not
        // reach the package.
        Assert.Equal(1, ChannelKitSimulator.CallCount("Init"));
        Loop.Step();
        // After a success the helper answers by itself: the count stays at 1, yet a second success
        // is sent without another loop step.
        SDKHelperMarubQuick.Init();
        Assert.Equal(1, ChannelKitSimulator.CallCount("Init"));
        Assert.Equal(new[] { Ctrl + ",\"onSDKInitSuccess\",\"\"", Ctrl + ",\"onSDKInitSuccess\",\"\"" }, SentValues());
    }

    [Fact]
    public void A_raising_or_failed_init_can_be_tried_again()
    {
        ChannelKitSimulator.initError = "broken";
        // The package's exception passes through to the caller and must not leave the helper
        // waiting, or the next Init would be swallowed.
        Assert.Throws<InvalidOperationException>(SDKHelperMarubQuick.Init);
        ChannelKitSimulator.initError = string.Empty;
        ChannelKitSimulator.initSucceeds = false;
        SDKHelperMarubQuick.Init();
        Loop.Step();
        SDKHelperMarubQuick.Init();
        // Three calls: the raising one, the failing one and the retry. Only one message is
        // expected, because a raise sends none and the retry's reply is not stepped.
        Assert.Equal(3, ChannelKitSimulator.CallCount("Init"));
        Assert.Equal(new[] { Ctrl + ",\"onSDKInitFailed\",\"\"" }, SentValues());
    }

    [Fact]
    public void A_switched_account_is_reported_by_the_next_login_only()
    {
        ChannelKitSimulator.SwitchAccount("u7", "seven", "t7");
        Loop.Step();
        Assert.True(SDKHelperMarubQuick.HasPendingLogin());
        // Answered from the remembered switch, so the package count stays at 0. That uses the
        // switch up, and the next Login goes to the package.
        SDKHelperMarubQuick.Login();
        Assert.Equal(0, ChannelKitSimulator.CallCount("Login"));
        SDKHelperMarubQuick.Login();
        Assert.Equal(1, ChannelKitSimulator.CallCount("Login"));
        // The switch itself is reported as a logout; its login success, with user id and token
        // joined by a bar, waits until the game calls Login.
        Assert.Equal(new[] { Ctrl + ",\"onSDKLogoutSuccess\",\"\"", Ctrl + ",\"onSDKLoginSuccess\",\"u7|t7\"" }, SentValues());

        ChannelKitSimulator.SwitchAccount("u8", "eight", "t8");
        Loop.Step();
        // A logout also drops a switch that no login has picked up yet.
        SDKHelperMarubQuick.Logout();
        Assert.False(SDKHelperMarubQuick.HasPendingLogin());
    }

    [Fact]
    public void A_switch_without_credentials_sends_nothing()
    {
        Assert.Throws<ArgumentException>(() => SDKHelperMarubQuick.RememberSwitch(null!));
        // The empty token makes the switch invalid. The error surfaces in the log during the step,
        // and not even the logout event is sent.
        ChannelKitSimulator.SwitchAccount("u7", "seven", "");
        Loop.Step();
        Assert.Empty(Sent());
        Assert.False(SDKHelperMarubQuick.HasPendingLogin());
        Assert.Contains(Lines(LogType.Exception), l => l.Contains("Quick 切换账号返回无效凭据", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rejected are zero, a negative value, a leading space, a comma as decimal or group mark, an
    /// empty text and an exponent.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData(" 6")]
    [InlineData("6,5")]
    [InlineData("1,000")]
    [InlineData("")]
    [InlineData("1e3")]
    public void Bad_prices_are_rejected(string price)
    {
        // Logged in first, so that a missing login cannot be what throws.
        LogIn();
        var e = Assert.Throws<ArgumentException>(() => Recharge(price));
        Assert.Equal("Marub下单需要真实商品、游戏订单和正数金额", e.Message);
        Assert.Equal(0, ChannelKitSimulator.CallCount("Pay"));
    }

    [Theory]
    [InlineData("6", 6.0)]
    [InlineData("6.5", 6.5)]
    public void Plain_and_decimal_prices_are_accepted(string price, double amount)
    {
        LogIn();
        Recharge(price);
        var order = ChannelKitSimulator.calls.Single(c => c.method == "Pay").order!;
        // The count is 1, so unit price and total are the same number.
        Assert.Equal((amount, amount), (order.price, order.amount));
    }

    [Fact]
    public void An_order_needs_a_login_and_fields_without_the_separator()
    {
        Assert.Equal("Quick 尚未登录", Assert.Throws<InvalidOperationException>(() => Recharge()).Message);
        LogIn();
        // The fields are joined with this separator into extrasParams. A nick that contains it
        // would split into two fields and shift all that follow.
        Assert.Equal("透传字段含保留分隔符", Assert.Throws<ArgumentException>(() => Recharge(nick: "a|-_-|b")).Message);
        Assert.Equal(0, ChannelKitSimulator.CallCount("Pay"));
    }

    [Fact]
    public void An_accepted_order_carries_every_field()
    {
        LogIn();
        Recharge();
        var pay = ChannelKitSimulator.calls.Single(c => c.method == "Pay");
        var o = pay.order!;
        // goodsID is 99 although p1 was passed as the product, and the goods name also fills the
        // description.
        Assert.Equal(("60 Gems", "60 Gems", "99", "个", "o1"), (o.goodsName, o.goodsDesc, o.goodsID, o.quantifier, o.cpOrderID));
        Assert.Equal(MarubQuickSettings.GmUrl + "/marub_quick/pay.php", o.callbackUrl);
        // Ten fields in fixed order: role id, 10001, zone id, nick, then six values that Recharge
        // is not given. Adding or moving one changes the position of the rest.
        Assert.Equal("r1|-_-|10001|-_-|z1|-_-|nick|-_-|marub_quick_android|-_-|marub_quick|-_-|marub_quick_android|-_-|主包|-_-|android|-_-|android", o.extrasParams);
        Assert.Equal((1, 6.5, 6.5), (o.count, o.price, o.amount));
        var r = pay.role!;
        Assert.Equal(("Zone One", "z1", "nick", "r1", "100", "3", "12", "Guild", "1700000000"),
            (r.serverName, r.serverID, r.gameRoleName, r.gameRoleID, r.gameRoleBalance, r.vipLevel, r.gameRoleLevel, r.partyName, r.roleCreateTime));
        // Recharge has no arguments for these role fields, so they carry fixed fillers instead of
        // being left null.
        Assert.Equal(("unknown", "0", "0", "0", "0", "0", "none", "none", "[]"),
            (r.gameRoleGender, r.fightPower, r.gameRolePower, r.partyId, r.professionId, r.partyRoleId, r.profession, r.partyRoleName, r.friendlist));
        Assert.Contains("[MarubPay] request cpOrderID=o1 goodsID=99 amount=6.5", Lines(LogType.Log));
    }

    /// <summary>
    /// A creation time must be a number above zero: 0, a word and an empty text all fail, each
    /// tried with another event name.
    /// </summary>
    [Theory]
    [InlineData("create_role", "0")]
    [InlineData("enter_game", "abc")]
    [InlineData("update_roleLv", "")]
    public void A_role_report_needs_a_real_creation_time(string eventName, string createTime)
    {
        var e = Assert.Throws<ArgumentException>(() => SDKHelperMarubQuick.UploadUserInfo(eventName, "z1", "Zone", "r1", "nick", "1", "0", "0", "", createTime));
        Assert.Equal("Marub角色上报缺少角色、区服或真实创角时间", e.Message);
        LogIn();
        Assert.Throws<ArgumentException>(() => Recharge(createTime: createTime));
        // The login made above is the one call allowed here; neither the report nor the order got
        // through.
        Assert.DoesNotContain(ChannelKitSimulator.calls, c => c.method != "Login");
    }

    [Theory]
    [InlineData("create_role", "CreateRole")]
    [InlineData("enter_game", "EnterGame")]
    [InlineData("update_roleLv", "UpdateRole")]
    public void Role_reports_reach_their_package_call(string eventName, string call)
    {
        // No login is made before this, and the report must still be the single package call.
        SDKHelperMarubQuick.UploadUserInfo(eventName, "z1", "Zone", "r1", "nick", "5", "2", "9", "G", "1700000000");
        var c = Assert.Single(ChannelKitSimulator.calls);
        Assert.Equal((call, "r1", "5"), (c.method, c.role!.gameRoleID, c.role.gameRoleLevel));
        // All other arguments are valid, so the unknown event name alone causes the exception; it
        // is not silently ignored.
        Assert.Equal("不支持的角色上报事件：level", Assert.Throws<ArgumentException>(() =>
            SDKHelperMarubQuick.UploadUserInfo("level", "z1", "Zone", "r1", "nick", "5", "2", "9", "G", "1700000000")).Message);
    }

    [Fact]
    public void The_flavour_serves_its_four_channel_ids()
    {
        Assert.True(MarubQuickSettings.IsChannel(AppConst.channel));
        Assert.All(new[] { "MARUB_QUICK_AND", "MARUB_QUICK_IOS", "marub_an_2", "marub_ios_2" }, c => Assert.True(MarubQuickSettings.IsChannel(c)));
        // The match is case-sensitive, and null answers false instead of throwing.
        Assert.All(new[] { "marub_quick_and", "", null, "SKORV_AND" }, c => Assert.False(MarubQuickSettings.IsChannel(c)));
    }
}
