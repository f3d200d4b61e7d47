/*
 * Covers the Dosmir login state machine, the errors SDKHelperDosmir raises when its platform is
 * not supported, and the redaction and journal of DosmirTestDiagnostics. The helper and the
 * diagnostics keep static state, so the constructor resets both and Dispose clears the journal
 * path again. The state tests use the helper's own loginState or a fresh DosmirLoginState, and
 * compare it as a four-letter text made by State.
 */
using Vorn.Engine;
using Vorn.Game.Tests.Support;

namespace Vorn.Game.Tests.Channels;

public sealed class DosmirTests : BridgeTest
{
    private const string BridgeError = "Dosmir Android 桥接仅支持 DOSMIR_AN 真机";

    public DosmirTests()
    {
        SDKHelperDosmir.ResetState();
        DosmirTestDiagnostics.path = null;
        // This flag limits the failure notice to one; left set by an earlier test, it would
        // silence the notice expected here.
        DosmirTestDiagnostics.writeFailureReported = false;
    }

    public override void Dispose()
    {
        // Done before the base teardown, so the static path does not point at this test's journal
        // any longer.
        DosmirTestDiagnostics.path = null;
        base.Dispose();
    }

    /// <summary>
    /// Writes one letter per flag that is set and a dash otherwise: "R-QD" means user login
    /// required, no dialog pending, dialog requested and ready.
    /// </summary>
    private static string State(DosmirLoginState s) =>
        $"{(s.RequiresUserLogin ? "R" : "-")}{(s.dialogPending ? "P" : "-")}{(s.dialogRequested ? "Q" : "-")}{(s.dialogReady ? "D" : "-")}";

    // Steps before the event, the event, the state after, and whether it is passed on.
    [Theory]
    [InlineData("", "onSDKLogoutSuccess", "RP--", true)]
    [InlineData("logout", "onSDKLoginSuccess", "R---", false)]
    [InlineData("logout,allow,dialog", "onSDKLoginDialogOpened", "R-QD", false)]
    [InlineData("", "onSDKLoginDialogOpened", "----", false)]
    [InlineData("logout,allow,dialog,opened", "onSDKLoginSuccess", "----", true)]
    [InlineData("logout,allow,dialog", "onSDKLoginFailed", "R---", true)]
    [InlineData("logout,allow,dialog", "onSDKComplianceRequired", "R---", true)]
    [InlineData("logout,allow", "onSDKSwitchAccount", "----", true)]
    [InlineData("", "onSDKLoginSuccess", "----", true)]
    [InlineData("logout", "onSomethingElse", "R---", true)]
    public void Login_state_machine(string steps, string evt, string after, bool passed)
    {
        // After a logout request alone the state is R---, and a login success is held back. With
        // allow, dialog and opened in between, the same event passes and clears all four flags.
        var s = new DosmirLoginState();
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "logout": s.LogoutRequested(); break;
                case "allow": s.UserLoginRequested(); break;
                case "dialog": Assert.True(s.TryRequestLoginDialog()); break;
                // The opened event is consumed by the state machine, hence the false, but it marks
                // the dialog as ready.
                case "opened": Assert.False(s.AcceptSdkEvent("onSDKLoginDialogOpened")); break;
            }
        }
        // Accepting an event also changes the state, so the state is read afterwards.
        Assert.Equal(passed, s.AcceptSdkEvent(evt));
        Assert.Equal(after, State(s));
    }

    [Fact]
    public void Calls_raise_not_supported_and_keep_the_state_changed_before_them()
    {
        Assert.Equal("Dosmir SDK 初始化需要对应渠道真机包", Assert.Throws<PlatformNotSupportedException>(SDKHelperDosmir.Init).Message);
        Assert.Equal(BridgeError, Assert.Throws<PlatformNotSupportedException>(SDKHelperDosmir.Login).Message);
        Assert.Equal("----", State(SDKHelperDosmir.loginState));
        Assert.Throws<PlatformNotSupportedException>(SDKHelperDosmir.Logout);
        // Logout raised, yet the need for a user login was recorded before the platform call, so
        // it holds.
        Assert.True(SDKHelperDosmir.RequiresUserLogin());
        Assert.False(SDKHelperDosmir.AcceptSdkEvent("onSDKLoginSuccess"));
        // Returns quietly: while a user login is required and not yet allowed, the platform is not
        // reached. After AllowUserLogin the same call gets through and raises, leaving the dialog
        // marked as requested.
        SDKHelperDosmir.Login();
        SDKHelperDosmir.AllowUserLogin();
        Assert.Throws<PlatformNotSupportedException>(SDKHelperDosmir.Login);
        Assert.Equal("R-Q-", State(SDKHelperDosmir.loginState));
        foreach (var call in new Action[] { () => SDKHelperDosmir.UploadUserInfo("{}"), () => SDKHelperDosmir.Recharge("{}"), SDKHelperDosmir.ApplyEsc, SDKHelperDosmir.Poll })
            Assert.Equal(BridgeError, Assert.Throws<PlatformNotSupportedException>(call).Message);
    }

    [Fact]
    public void A_script_login_through_the_bridge_gets_the_not_supported_error()
    {
        var e = Assert.ThrowsAny<Exception>(() => Lua.State.DoString("Facade.Instance:SendCommand('CtrlSDK', 1, { 'SDKHelperDosmir', 'Login' })"));
        Assert.Contains(BridgeError, e.Message);
        Assert.Equal(false, Lua.State.DoString("return Facade.Instance:SendCommand('CtrlSDK', 1, { 'SDKHelperDosmir', 'RequiresUserLogin' })")[0]);
        // AcceptSdkEvent is not open to scripts, unlike RequiresUserLogin above.
        Assert.ThrowsAny<Exception>(() => Command1("SDKHelperDosmir", "AcceptSdkEvent", "x"));
    }

    /// <summary>
    /// Lines are judged one by one. Structured or sensitive lines are dropped whole before
    /// addresses and long identifiers are replaced, so the Token row leaves a single marker. Six
    /// digits are kept, eight are not.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("ok line", "ok line")]
    [InlineData("{\"a\":1}\nmy password is x", "[structured payload omitted]\n[sensitive line omitted]")]
    [InlineData("see https://cdn.example/a?b=1 now", "see [url omitted] now")]
    [InlineData("id 12345678 and abcdefghijklmnopqrstuvwxyz0123456789", "id [identifier omitted] and [identifier omitted]")]
    [InlineData("short 123456", "short 123456")]
    [InlineData("Token: https://x 1234567", "[sensitive line omitted]")]
    public void Redaction_rules_apply_in_order(string text, string expected) =>
        Assert.Equal(expected, DosmirTestDiagnostics.Redact(text));

    [Fact]
    public void Redaction_cuts_long_texts()
    {
        // Gives 5000 groups of "a b ", 20000 characters in all, with words too short to count as
        // identifiers. The first 16384 are kept and the marker is added.
        var r = DosmirTestDiagnostics.Redact(new string('a', 20000).Replace("aaaa", "a b "));
        Assert.EndsWith(" [truncated]", r);
        Assert.Equal(16384 + " [truncated]".Length, r.Length);
    }

    [Fact]
    public void The_journal_keeps_test_lines_redacted_and_rotates()
    {
        var file = Path.Combine(DataFolder, "dosmir.log");
        DosmirTestDiagnostics.path = file;
        DosmirTestDiagnostics.Capture("plain info", "", LogType.Log);
        // An ordinary info line is ignored and does not even create the file.
        Assert.False(File.Exists(file));
        DosmirTestDiagnostics.Event("sdk_call=login");
        DosmirTestDiagnostics.Capture("failed for user_id 5", "at x", LogType.Error);
        var lines = File.ReadAllText(file).Split('\n');
        Assert.Contains(" Log [DosmirTest] sdk_call=login", lines[0]);
        Assert.True(DateTimeOffset.TryParse(lines[0].Split(' ')[0], out _));
        // An entry takes two lines, message then stack text, so the second entry starts at index
        // 2. The word user_id makes its message sensitive.
        Assert.EndsWith(" Error [sensitive line omitted]", lines[2]);
        Assert.Equal("at x", lines[3]);

        // Fills the journal exactly to its limit. The next entry first moves it to the .1 file,
        // whose unchanged length shows that nothing was appended before the move.
        File.WriteAllBytes(file, new byte[DosmirTestDiagnostics.MaxBytes]);
        DosmirTestDiagnostics.Event("after");
        Assert.Equal(DosmirTestDiagnostics.MaxBytes, new FileInfo(file + ".1").Length);
        Assert.Contains("[DosmirTest] after", File.ReadAllText(file));
    }

    [Fact]
    public void A_journal_that_cannot_be_written_says_so_once_on_standard_error()
    {
        // The folder does not exist and is not created, so both writes fail, but only the first is
        // reported.
        DosmirTestDiagnostics.path = Path.Combine(DataFolder, "missing", "dir", "j.log");
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            DosmirTestDiagnostics.Event("a");
            DosmirTestDiagnostics.Event("b");
        }
        finally
        {
            Console.SetError(saved);
        }
        // The notice gives the exception's type alone, without the path.
        Assert.Equal("Dosmir test journal unavailable: DirectoryNotFoundException" + Environment.NewLine, err.ToString());
    }
}
