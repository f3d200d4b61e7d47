/*
 * Runs the channel adapters against a simulated Android activity and checks that each operation
 * reaches the right activity method with its arguments in order, and that its log line hides user
 * and order ids. The constructor clears the adapters' static state and then the simulation. Tables
 * of rows drive pairs of near-identical adapters through the same expectations, with Calls reading
 * the recorded activity calls and AssertLogged searching the log. The other tests cover
 * initialization, failures, retry after a failed lookup, and calls from Lua.
 */
using Vorn.Engine;
using Vorn.Game.Tests.Support;

namespace Vorn.Game.Tests.Channels;

public sealed class AdapterTests : BridgeTest
{
    /// <summary>
    /// The adapters keep what they looked up in static state, so without these resets one test's
    /// activity or Init would carry over into the next.
    /// </summary>
    public AdapterTests()
    {
        SDKHelperQuickIos.ResetState();
        SDKHelperDRASP.ResetState();
        SDKHelper_BRESKAND.ResetState();
        SDKHelper_Pradoc.ResetState();
        SDKHelper_Kanbrel_ANDIOS.ResetState();
        SDKHelperDosmir.ResetState();
        // No adapter holds a handle now, so a fresh simulation is safe.
        AndroidJavaSimulation.Reset();
    }

    /// <summary>
    /// Read afresh at each use, so it follows a Reset made in the middle of a test.
    /// </summary>
    private static SimulatedActivity Activity => AndroidJavaSimulation.activity;

    /// <summary>
    /// Rebuilds the exact log format, double spaces and trailing separator included, because the
    /// search compares ordinally.
    /// </summary>
    private static string Sdk(string text) => "解析=SDK  ,  解析=" + text + "  ,  ";

    /// <summary>
    /// Arguments are joined with commas, so ("doEvent", "lvup,5") stands for two arguments and ""
    /// for none. This stays unambiguous only while test values contain no comma.
    /// </summary>
    private (string method, string args)[] Calls() =>
        Activity.calls.Select(c => (c.method, string.Join(",", c.args))).ToArray();

    /// <summary>
    /// Prints the whole log on failure, since a missing line is mostly explained by what was
    /// written in its place.
    /// </summary>
    private void AssertLogged(string text) =>
        Assert.True(AllLines.Any(l => l.Contains(text, StringComparison.Ordinal)), "missing log line: " + text + "\n" + string.Join("\n", AllLines));

    /// <summary>
    /// The values o1 and u1 are what the log checks look for. Other values used in these rows, and
    /// their expected lines, must not contain those letters in sequence.
    /// </summary>
    private static readonly string[] _eleven = { "p1", "o1", "Gems", "6", "CNY", "z1", "Zone", "u1", "Nick", "12", "3" };
    private static readonly string[] _thirteen = { "p1", "o1", "Gems", "6", "CNY", "z1", "Zone", "u1", "Nick", "12", "3", "t", "ch" };
    private static readonly string[] _nine = { "login", "z1", "Zone", "u1", "Nick", "12", "3", "100", "U" };

    /// <summary>
    /// The columns are the operation, the activity method, its joined arguments and the log line,
    /// which both twins must write identically whatever class name it carries. An empty method
    /// means the activity is not called at all, as for ShareUrl. ReviewApp logs its address but
    /// passes no argument on, and UploadUserInfo sends nine values but logs seven.
    /// </summary>
    public static TheoryData<string, string, string, string> ActivityMethodRows => new()
    {
        { "Login", "doLogin", "", Sdk("SDKHelperDRASP.Login") },
        { "Logout", "doLogout", "", Sdk("SDKHelperDRASP.Logout") },
        { "DeleteAccount", "doDeleteAccount", "", Sdk("SDKHelperNelvo.Logout") },
        { "Recharge", "doRecharge", string.Join(",", _thirteen), "SDKHelperNelvo Recharge: productId=p1,orderId=[redacted],name=Gems,price=6,cny=CNY,zoneId=z1,zoneName=Zone,uid=[redacted],nick=Nick,lv=12,vip=3,pay=t,channel=ch" },
        { "UploadUserInfo", "doUploadUserInfo", string.Join(",", _nine), "SDKHelperNelvo UploadUserInfo: event=login,zoneId=z1,zoneName=Zone,uid=[redacted],nick=Nick,lv=12,vip=3" },
        { "evt", "doEvent", "lvup,5", Sdk("SDKHelperNelvo.Event:EventName=lvup") },
        { "CompleteTutorial", "doCompleteTutorial", "", Sdk("SDKHelperNelvo.CompleteTutorial") },
        { "ReviewApp", "doReviewApp", "", Sdk("SDKHelperNelvo.ReviewApp:url=https://r") },
        { "ShareUrl", "", "", Sdk("SDKHelperNelvo.ShareUrl:url=https://s") },
    };

    /// <summary>
    /// Calls the chosen twin directly, SDKHelperQuickIos when quick is true and SDKHelperDRASP
    /// otherwise, so both signatures are checked at compile time too.
    /// </summary>
    private static void RunActivityMethod(bool quick, string op)
    {
        // The switch only selects the action; nothing runs until the call at the end, so an
        // unknown operation raises before it touches an adapter.
        Action<string> noArg = op switch
        {
            "Login" => _ => { if (quick) SDKHelperQuickIos.Login(); else SDKHelperDRASP.Login(); },
            "Logout" => _ => { if (quick) SDKHelperQuickIos.Logout(); else SDKHelperDRASP.Logout(); },
            "DeleteAccount" => _ => { if (quick) SDKHelperQuickIos.DeleteAccount(); else SDKHelperDRASP.DeleteAccount(); },
            "Recharge" => _ => { var a = _thirteen; if (quick) SDKHelperQuickIos.Recharge(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12]); else SDKHelperDRASP.Recharge(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12]); },
            "UploadUserInfo" => _ => { var a = _nine; if (quick) SDKHelperQuickIos.UploadUserInfo(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]); else SDKHelperDRASP.UploadUserInfo(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]); },
            "evt" => _ => { if (quick) SDKHelperQuickIos.evt("lvup", "5"); else SDKHelperDRASP.evt("lvup", "5"); },
            "CompleteTutorial" => _ => { if (quick) SDKHelperQuickIos.CompleteTutorial(); else SDKHelperDRASP.CompleteTutorial(); },
            "ReviewApp" => _ => { if (quick) SDKHelperQuickIos.ReviewApp("https://r"); else SDKHelperDRASP.ReviewApp("https://r"); },
            "ShareUrl" => _ => { if (quick) SDKHelperQuickIos.ShareUrl("https://s"); else SDKHelperDRASP.ShareUrl("https://s"); },
            _ => throw new ArgumentException(op),
        };
        noArg("");
    }

    [Theory]
    [MemberData(nameof(ActivityMethodRows))]
    public void Activity_method_twins_carry_their_arguments_to_the_activity(string op, string method, string args, string line)
    {
        foreach (var quick in new[] { true, false })
        {
            // Operations raise before Init. Clearing afterwards drops doInit and its lines, so
            // only the tested operation is left to compare.
            if (quick) SDKHelperQuickIos.Init(); else SDKHelperDRASP.Init();
            Activity.ClearCalls();
            ClearLogs();
            RunActivityMethod(quick, op);
            // The whole list is compared, so an extra or repeated call fails as well.
            Assert.Equal(method == "" ? Array.Empty<(string, string)>() : new[] { (method, args) }, Calls());
            AssertLogged(line);
            Assert.DoesNotContain(AllLines, l => l.Contains("u1") || l.Contains("o1"));
        }
    }

    [Fact]
    public void Init_looks_up_once_and_the_twins_differ_on_repeat_and_exit()
    {
        SDKHelperQuickIos.Init();
        SDKHelperQuickIos.Init();
        // A repeated Init calls doInit again, but the line for the lookup appears only once,
        // between the two Init lines.
        Assert.Equal(new[] { ("doInit", ""), ("doInit", "") }, Calls());
        // Cuts off whatever precedes the message itself in each line before comparing.
        Assert.Equal(new[] { Sdk("SDKHelperDRASP.Init"), Sdk("SDKHelperDRASPNEW"), Sdk("SDKHelperDRASP.Init") }, Infos.Select(l => l[l.IndexOf("解析=SDK", StringComparison.Ordinal)..]));
        SDKHelperQuickIos.ExitSDK();
        Assert.Equal(("exit", ""), Calls()[^1]);

        Activity.ClearCalls();
        SDKHelperDRASP.Init();
        SDKHelperDRASP.Init();
        SDKHelperDRASP.ExitSDK();
        // This twin answers the second Init with doLogin, and its ExitSDK writes a line without
        // calling the activity.
        Assert.Equal(new[] { ("doInit", ""), ("doLogin", "") }, Calls());
        AssertLogged(Sdk("SDKHelperDRASP.ExitSDK"));
    }

    [Fact]
    public void An_operation_before_init_says_init_comes_first_and_sends_nothing()
    {
        // Without a looked-up activity the operation refuses with a message naming Init, before it
        // logs or calls anything.
        var e = Assert.Throws<InvalidOperationException>(() => SDKHelperQuickIos.Login());
        Assert.Contains("Init", e.Message);
        Assert.Throws<InvalidOperationException>(() => SDKHelperDRASP.Recharge("p", "o", "n", "1", "c", "z", "zn", "u", "n", "1", "0", "t", "c"));
        Assert.Empty(Activity.calls);
        Assert.Empty(Infos);
    }

    [Fact]
    public void Quick_instance_operations_use_the_channel_package()
    {
        // The lower-case instance methods go to ChannelKit instead of the activity and do not need
        // the static Init first.
        var helper = new SDKHelperQuickIos();
        helper.init();
        helper.doRecharge("p", "o", "n", "1", "c", "z", "zn", "u", "n", "1", "0", "t", "c");
        helper.doUploadUserInfo("e", "z", "zn", "u", "n", "1", "0", "g", "un");
        Assert.Contains(ChannelKit.ChannelKitSimulator.calls, c => c.method == "Init");
        Assert.Empty(Activity.calls);
    }

    /// <summary>
    /// The last column is only the end of the log line; the test puts the adapter's name in front.
    /// Recharge goes to doPay here and takes eleven values, without the two that end the longer
    /// list.
    /// </summary>
    public static TheoryData<string, string, string, string> SingletonRows => new()
    {
        { "Init", "doInit", "", ".Init" },
        { "Login", "doLogin", "", ".Login" },
        { "Logout", "doLogout", "", ".Logout" },
        { "Recharge", "doPay", string.Join(",", _eleven), ".Recharge:pid=p1,OrderStr=[redacted],Pame=Gems,Prise=6,Currency=CNY,ZoneId=z1,ZoneName=Zone,Uid=[redacted],NickName=Nick,Lv=12,VipLv=3" },
        { "UploadUserInfo", "doInGameSaveUserInfo", "login,z1,Zone,u1,Nick,12,3", ".UploadUserInfo:EventName=login,ZoneId=z1,ZoneName=Zone,Uid=[redacted],NickName=Nick,Lv=12,VipLv=3" },
        { "Event", "doEvent", "lvup", ".Event:EventName=lvup" },
        { "ShareUrl", "shareUrl", "https://s", ".ShareUrl:url=https://s" },
        { "OpenBrowser", "openBrowser", "https://b", ".OpenBrowser:url=https://b" },
    };

    [Theory]
    [MemberData(nameof(SingletonRows))]
    public void Singleton_twins_call_then_log_under_their_own_names(string op, string method, string args, string line)
    {
        foreach (var name in new[] { "SDKHelper_BRESKAND", "SDKHelper_Pradoc" })
        {
            Activity.ClearCalls();
            ClearLogs();
            var a = _eleven;
            // Goes through the bridge by name, so this also proves that the operations are open to
            // scripts. They return nothing, which arrives as null. No Init comes before the other
            // operations: these adapters obtain their activity on first use.
            Assert.Null(Command1(op switch
            {
                "Recharge" => new object[] { name, op, a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10] },
                "UploadUserInfo" => new object[] { name, op, "login", "z1", "Zone", "u1", "Nick", "12", "3" },
                "Event" => new object[] { name, op, "lvup" },
                "ShareUrl" => new object[] { name, op, "https://s" },
                "OpenBrowser" => new object[] { name, op, "https://b" },
                _ => new object[] { name, op },
            }));
            Assert.Equal(new[] { (method, args) }, Calls());
            AssertLogged(Sdk(name + line));
            Assert.DoesNotContain(AllLines, l => l.Contains("u1") || l.Contains("o1"));
        }
    }

    [Fact]
    public void The_created_line_comes_once_and_a_failing_call_or_lookup_writes_nothing()
    {
        // Two calls to the first adapter create it once, and so write the line once; the second
        // adapter writes no such line.
        SDKHelper_BRESKAND.Init();
        SDKHelper_BRESKAND.Login();
        SDKHelper_Pradoc.Init();
        Assert.Single(AllLines, l => l.Contains("SDKHelper_BRESKAND is created"));
        Assert.DoesNotContain(AllLines, l => l.Contains("SDKHelper_Pradoc is created"));

        ClearLogs();
        // The adapter already exists, so it is the activity call itself that fails. The log line
        // follows the call, and a failed operation therefore leaves none.
        Activity.SetAnswer("doLogout", _ => throw new AndroidJavaException("boom"));
        Assert.Throws<AndroidJavaException>(() => SDKHelper_BRESKAND.Logout());
        Activity.SetAnswer("kanbrelGuideUpBury", _ => throw new AndroidJavaException("boom"));
        Assert.Throws<AndroidJavaException>(() => SDKHelper_Kanbrel_ANDIOS.GuideUpBury("g", "1"));
        Assert.DoesNotContain(AllLines, l => l.Contains(".Logout") || l.Contains("kanbrelGuideUpBury:"));
    }

    [Fact]
    public void A_player_class_that_fails_once_is_looked_up_again()
    {
        // Makes the first construction fail. Had that failure been kept, the second call would
        // fail too, even though Reset has brought the class back.
        AndroidJavaSimulation.Uninstall(AndroidJavaSimulation.PlayerClassName);
        Assert.Throws<AndroidJavaException>(() => SDKHelper_Kanbrel_ANDIOS.RoleCreationBury("hero"));
        AndroidJavaSimulation.Reset();
        SDKHelper_Kanbrel_ANDIOS.RoleCreationBury("hero");
        Assert.Equal(new[] { ("kanbrelRoleCreationBury", "hero") }, Calls());
        // The line comes before the construction, so the failed attempt wrote it too.
        Assert.Equal(2, AllLines.Count(l => l.Contains("SDKHelper_Kanbrel_ANDIOS is created")));
    }

    [Fact]
    public void Analytics_points_go_to_their_methods_and_init_runs_once()
    {
        // This point is sent before InitKanbrel and still goes through; initialization is no
        // precondition for it.
        SDKHelper_Kanbrel_ANDIOS.RegisterAccountBury("u1");
        SDKHelper_Kanbrel_ANDIOS.InitKanbrel();
        // The repeat is swallowed: the expected calls and the log each hold one kanbrelInit.
        SDKHelper_Kanbrel_ANDIOS.InitKanbrel();
        SDKHelper_Kanbrel_ANDIOS.LoginSuccBury("u1");
        SDKHelper_Kanbrel_ANDIOS.RoleLvUpBury("1", "2", "30", "4");
        SDKHelper_Kanbrel_ANDIOS.GuideUpBury("g7", "3");
        SDKHelper_Kanbrel_ANDIOS.PveLoseBury("s9", "120");
        SDKHelper_Kanbrel_ANDIOS.PayStartBury("u1", "o1", "Gems", "2");
        SDKHelper_Kanbrel_ANDIOS.PaySuccessBury("u1", "o1", "Gems", "2");
        Assert.Equal(new[]
        {
            ("kanbrelRegisterAccountBury", "u1"), ("kanbrelInit", ""), ("kanbrelLoginSuccBury", "u1"),
            ("kanbrelRoleLvUpBury", "1,2,30,4"), ("kanbrelGuideUpBury", "g7,3"), ("kanbrelPveLoseBury", "s9,120"),
            ("kanbrelPayStartBury", "u1,o1,Gems,2"), ("kanbrelPaySuccessBury", "u1,o1,Gems,2"),
        }, Calls());
        Assert.Single(AllLines, l => l.Contains("kanbrelInit"));
        AssertLogged(Sdk("SDKHelper_Kanbrel_ANDIOS.kanbrelRegisterAccountBury:uid=[redacted]"));
        AssertLogged(Sdk("SDKHelper_Kanbrel_ANDIOS.kanbrelRoleLvUpBury:oldV=1,newV=2,gold=30,cardNum=4"));
        // The text is matched to the letter, including the class prefix and the spaces around the
        // equals sign after pName.
        AssertLogged(Sdk("SDKHelper_Wembrix_ANDIOS.kanbrelPaySuccessBury:uid=[redacted],orderStr=[redacted],pName = Gems,pNum=2"));
        Assert.DoesNotContain(AllLines, l => l.Contains("u1") || l.Contains("o1"));
    }

    [Fact]
    public void Scripts_reach_the_adapters_through_both_commands()
    {
        // Init and init differ only in case but lead to different places: the static one calls
        // doInit on the activity, the instance one calls ChannelKit. Name lookup must therefore
        // respect case.
        Lua.State.DoString("""
            Facade.Instance:SendCommand('CtrlSDK', 1, { 'SDKHelperQuickIos', 'Init' })
            Facade.Instance:SendCommand('CtrlSDK', 2, { 'SDKHelperQuickIos', 'init' })
            Facade.Instance:SendCommand('CtrlSDK', 1, { 'SDKHelper_BRESKAND', 'ShareUrl', 'https://x' })
            """);
        Assert.Equal(new[] { ("doInit", ""), ("shareUrl", "https://x") }, Calls());
        Assert.Contains(ChannelKit.ChannelKitSimulator.calls, c => c.method == "Init");
    }
}
