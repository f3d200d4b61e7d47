/*
 * Drives SDKHelperSkorvAnd against ChannelKitSimulator and compares the recorded package calls,
 * the values sent to the game and the log lines. Orders are checked for their fields, their joined
 * extra text and its masked log copy, role reports for the record each event fills. Two tests
 * switch the current culture to German to show that numbers are read and written invariantly. That
 * culture and the STimeUtils clock outlive a test body, so both are put back in finally blocks.
 */
using System.Globalization;
using ChannelKit;
using Vorn.Engine;
using Vorn.T;
using Vorn.Game.Tests.Support;

namespace Vorn.Game.Tests.Channels;

public sealed class SkorvAndTests : BridgeTest
{
    /// <summary>
    /// The same receiver path as in the Marub tests, although another helper sends the events.
    /// </summary>
    private const string Ctrl = "\"AppChannel/MARUB_QUICK_AND/ChannelCtrl\"";
    /// <summary>
    /// Two U+FFFD replacement characters, compared as they stand. The helper's text and these
    /// expectations have to change together.
    /// </summary>
    private const string R2 = "\uFFFD\uFFFD";

    public SkorvAndTests() => new GameObject(EventHandle.ObjectName).AddComponent<EventHandle>();

    /// <summary>
    /// The defaults give an accepted order. The channel is an argument here, so it can be tested
    /// with unknown names and with the separator.
    /// </summary>
    private static void Recharge(string price = "6.5", string channel = "skorv_mi", string nick = "nick") =>
        SDKHelperSkorvAnd.Recharge("p1", "o1", "Gems", price, "CNY", "z1", "Zone", "u1", nick, "12", "3", "t", channel);

    [Fact]
    public void Init_logs_in_again_once_a_login_was_made()
    {
        SDKHelperSkorvAnd.Init();
        SDKHelperSkorvAnd.Init();
        SDKHelperSkorvAnd.Login();
        SDKHelperSkorvAnd.Init();
        // No loop step runs, so the choice rests on Login having been called, not on its reply:
        // the third Init turns into a second Login.
        Assert.Equal(new[] { "Init", "Init", "Login", "Login" }, ChannelKitSimulator.calls.Select(c => c.method));
    }

    [Fact]
    public void An_order_under_a_comma_culture_reads_the_price_invariantly()
    {
        // The switch supplies the user id kid, which turns up as the second field of extrasParams.
        ChannelKitSimulator.SwitchAccount("kid", "n", "tok");
        Loop.Step();
        var before = CultureInfo.CurrentCulture;
        // German uses the point as group mark, so a culture-bound parse would read 6.5 as 65.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Recharge();
        }
        finally
        {
            // Restored even when the order throws; otherwise later tests on this thread would run
            // under the German culture.
            CultureInfo.CurrentCulture = before;
        }
        var pay = ChannelKitSimulator.calls.Single(c => c.method == "Pay");
        var o = pay.order!;
        Assert.Equal((6.5, 6.5, 1, "99", "Gems", "Gems", R2, "o1"), (o.price, o.amount, o.count, o.goodsID, o.goodsName, o.goodsDesc, o.quantifier, o.cpOrderID));
        // The channel name becomes a folder of the callback address.
        Assert.Equal(SDKHelperSkorvAnd.PayServerUrl + "/skorv_mi/pay.php", o.callbackUrl);
        Assert.Equal("u1|-_-|kid|-_-|z1|-_-|nick|-_-|skorv_mi|-_-|skorv_mi_gm|-_-|" + SDKHelperSkorvAnd.PartnerNumber + "|-_-|\uFFFD\uFFFD\uFFFD\uFFFD|-_-|ios|-_-|ios", o.extrasParams);
        var r = pay.role!;
        Assert.Equal(("u1", "z1", "z1", "nick", "12", R2, "Zone", "3", "0"),
            (r.gameRoleID, r.gameRoleBalance, r.serverID, r.gameRoleName, r.gameRoleLevel, r.partyName, r.serverName, r.vipLevel, r.roleCreateTime));
        var line = Assert.Single(Lines(LogType.Log), l => l.Contains("==", StringComparison.Ordinal) && l.Contains("skorv_mi_gm", StringComparison.Ordinal));
        // The log copy masks the first two fields, role id and user id, while the order itself
        // carries them in full.
        Assert.EndsWith("==[redacted]|-_-|[redacted]|-_-|z1|-_-|nick|-_-|skorv_mi|-_-|skorv_mi_gm|-_-|" + SDKHelperSkorvAnd.PartnerNumber + "|-_-|\uFFFD\uFFFD\uFFFD\uFFFD|-_-|ios|-_-|ios==", line);
    }

    [Theory]
    [InlineData("six", "skorv_mi", "nick")]
    [InlineData("6.5", "skorv_mi", "a|-_-|b")]
    [InlineData("6.5", "other|-_-|x", "nick")]
    public void A_bad_price_or_a_separator_fails_before_the_package(string price, string channel, string nick)
    {
        // ThrowsAny accepts derived exception types, so the rows may fail with different ones.
        // What counts is that the checks come before any package call.
        Assert.ThrowsAny<Exception>(() => Recharge(price, channel, nick));
        Assert.Empty(ChannelKitSimulator.calls);
    }

    [Fact]
    public void Other_channels_use_the_default_gm_channel()
    {
        // No login is made, and the order still goes out. An unknown channel keeps its own name
        // and gets the default GM channel, where skorv_mi gets skorv_mi_gm.
        Recharge(channel: "elsewhere");
        Assert.Contains("|-_-|elsewhere|-_-|" + SDKHelperSkorvAnd.DefaultGmChannel + "|-_-|", ChannelKitSimulator.calls.Single().order!.extrasParams);
    }

    [Fact]
    public void Role_rows_fill_their_records_and_send_their_events()
    {
        // The half second gives the creation time a decimal mark. Under the German culture a
        // culture-bound format would write a comma, which the check for a point would catch.
        STimeUtils.time = 1700000000.5;
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            SDKHelperSkorvAnd.UploadUserInfo("create_role", "z1", "Zone", "u1", "nick", "7", "4", "100", "G");
            SDKHelperSkorvAnd.UploadUserInfo("update_roleLv", "z1", "Zone", "u1", "nick", "8", "4", "100", "G");
            SDKHelperSkorvAnd.UploadUserInfo("enter_game", "z1", "Zone", "u1", "nick", "8", "4", "100", "G");
            // An unknown event: it adds no row and sends no value, and it does not throw either.
            SDKHelperSkorvAnd.UploadUserInfo("levelup", "z1", "Zone", "u1", "nick", "8", "4", "100", "G");
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
            STimeUtils.Reset();
        }
        var rows = ChannelKitSimulator.calls.Select(c => (c.method, c.role!)).ToList();
        Assert.Equal(new[] { "CreateRole", "UpdateRole", "EnterGame" }, rows.Select(r => r.method));
        foreach (var (_, r) in rows)
        {
            Assert.Equal(("nick", "u1", "0", "Zone", "z1", "", "0", "1100", "1", "1", R2, R2, ""),
                (r.gameRoleName, r.gameRoleID, r.gameRoleBalance, r.serverName, r.serverID, r.partyName, r.gameRolePower, r.partyId, r.professionId, r.partyRoleId, r.partyRoleName, r.friendlist, r.profession));
        }
        // Only the level update passes the VIP level 4 on; the other two events report 0.
        Assert.Equal(("0", "4", "0"), (rows[0].Item2.vipLevel, rows[1].Item2.vipLevel, rows[2].Item2.vipLevel));
        Assert.Equal((R2, R2, ""), (rows[0].Item2.gameRoleGender, rows[1].Item2.gameRoleGender, rows[2].Item2.gameRoleGender));
        Assert.Equal(("7", "8"), (rows[0].Item2.gameRoleLevel, rows[1].Item2.gameRoleLevel));
        // Eight of the ten whole digits are compared, so the last ones may move.
        Assert.StartsWith("17000000", rows[0].Item2.roleCreateTime);
        Assert.Contains(".", rows[0].Item2.roleCreateTime);
        // A level update leaves the creation time empty, unlike the other two events.
        Assert.Equal("", rows[1].Item2.roleCreateTime);
        Assert.StartsWith("17000000", rows[2].Item2.roleCreateTime);
        // Creating and levelling send setUserInfo, entering sends setUserLogin with the device id.
        // The values are there without a loop step.
        Assert.Equal(new[]
        {
            Ctrl + ",\"setUserInfo\",\"iphone|0\"",
            Ctrl + ",\"setUserInfo\",\"iphone|0\"",
            Ctrl + ",\"setUserLogin\",\"" + ChannelKitSimulator.deviceId + "|0\"",
        }, SentValues());
    }

    [Fact]
    public void Esc_asks_for_the_exit_dialog_then_exits()
    {
        SDKHelperSkorvAnd.ApplyEsc();
        SDKHelperSkorvAnd.ApplyQuit();
        SDKHelperSkorvAnd.DeleteAccount();
        SDKHelperSkorvAnd.evt("e", "v");
        // The list covers all four helper calls together, so an additional package call from
        // DeleteAccount or evt would fail the comparison too.
        Assert.Equal(new[] { "IsChannelHasExitDialog", "Exit", "ExitGame" }, ChannelKitSimulator.calls.Select(c => c.method));
    }
}
