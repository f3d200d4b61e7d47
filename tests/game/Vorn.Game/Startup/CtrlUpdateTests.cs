/*
 * Drives CtrlUpdate through Facade commands and steps frames until it removes itself. Command 1
 * shows the portal, runs the Updater object, then sets up bundles, languages, views and scripts
 * from the downloaded content; command 2 fetches the full content without the panel. Some tests
 * run against content that Serve builds and mounts, while others use WaitingForDone and post
 * NOTI_UPDATE_DONE themselves to choose the outcome. A null Controller is the sign that a run has
 * ended. Preferences, the script client and the lazy updater outlive a test unless Dispose clears
 * them.
 */
using System.Globalization;
using System.Text;
using Vorn.ContentTool;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Game.Tests.Views;
using Vorn.Lua;
using Vorn.LuaHost;
using Vorn.Update;

namespace Vorn.Game.Tests.Startup;

/// <summary>
/// The start-up update controller in a frame-stepped start-up with the built-in skins, against
/// the loopback content server serving content built from the sample scripts.
/// </summary>
public sealed class CtrlUpdateTests : BuiltInSkinTest
{
    /// <summary>
    /// Key and Gap go into the build and are later compared with what the bundle facade and the
    /// script loader hold, so they have to stay the same constants on both sides.
    /// </summary>
    private const byte Key = 90;
    private const int Gap = 3;
    private readonly ContentServer.ContentServer _server = ContentServer.ContentServer.StartNew();
    private readonly string _builds = Path.Combine(Path.GetTempPath(), "vorn-ctrlupdate-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        LazyUpdater.StopLazyUpdate();
        MyLuaClient.DisposeInstance();
        _server.Dispose();
        // The full-content mark is a stored preference; left in place it would change the update
        // root and turn command 2 into a no-op in later tests.
        PlayerPrefs.DeleteKey("DirectAllUpdateKey");
        try { Directory.Delete(_builds, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>The sample scripts, two language tables sharing key 1002, and a bundle view document; served at "/marub_and/1".</summary>
    private string Serve(double version, string views = "<views><scenes /><panels><view csName=\"PanelFromBundle\" res=\"Views/Portal/PanelUpdate\" bgStyle=\"0\" showStyle=\"0\" hideStyle=\"0\" layerIndex=\"2\" cache=\"0\" /></panels></views>",
        string language0 = "1002=第二张表\r\n2001=多行的\r\n文本")
    {
        var source = Path.Combine(_builds, "src");
        CopyFolder(Path.Combine(Repo(), "content", "source", "lua"), Path.Combine(source, "lua"));
        // Key 1002 is deliberately in both tables with different texts, so the result shows which
        // table wins.
        Write(Path.Combine(source, "localization", "Language1", "Language1.txt"), "1001=你好\r\n1002=第一张表");
        Write(Path.Combine(source, "localization", "Language0", "Language0.txt"), language0);
        Write(Path.Combine(source, "xml", "views", "Views.xml"), views);
        var output = Path.Combine(_builds, "out");
        ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = source, OutputFolder = output, Version = version, Language = "chs", XorKey = Key, XorGap = Gap, FillerLength = 7,
        });
        // The mount matches the root AppConst builds from the host for full content, so the host
        // is set here as well.
        _server.Mount("/marub_and/1", output);
        AppConst.updateHost = _server.BaseUrl;
        return output;
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, so the first characters of a table are its first key.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }

    private static object? Command(int id) => Facade.Instance.SendCommand(CtrlConst.CtrlUpdate, id, Array.Empty<object>());

    /// <summary>
    /// Null once the controller has removed itself, which the tests use as the end condition.
    /// </summary>
    private static ControllerBase? Controller => Facade.Instance.GetController(CtrlConst.CtrlUpdate);

    /// <summary>Starts up with the host's and the scripts' log lines on.</summary>
    private new void StartUp()
    {
        // This hides the base method, so a direct call in this class also turns on the log lines
        // that the Infos checks search.
        base.StartUp();
        Logger.enable = true;
        LuaState.debugLog = true;
    }

    [Fact]
    public void Command_1_shows_the_portal_updates_sets_up_the_content_and_starts_the_scripts()
    {
        // The archive's own size sets the download rate, at four times its length per second, so
        // the transfer takes about a quarter of a second whatever the content weighs: 100,000
        // bytes at 400,000 per second last 0.25 s.
        var built = Serve(3);
        // The archive arrives over a few frames, so the bar moves.
        _server.SetFault("/marub_and/1/whole.zip", new ContentServer.FaultRule { BytesPerSecond = (int)new FileInfo(Path.Combine(built, "whole.zip")).Length * 4 });
        StartUp();
        var bar = new List<(float Fill, string Percent, string Tip)>();
        Command(1);
        // One frame brings up the portal, the panel and the Updater object; the observers below
        // need the panel's skin.
        Loop.Step(0.02f);
        Assert.IsType<ScenePortal>(Views.currentScene);
        var panel = Assert.IsType<PanelUpdate>(Views.GetActiveView(ViewConst.PanelUpdate));
        var skin = panel.skinTrans!;
        // Each progress notification takes a sample from the panel's own nodes, so the checks
        // cover what is displayed and not the notification's arguments.
        foreach (var name in new[] { Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, Updater.NOTI_UPDATE_UNPACK_PROGRESS })
            NotifierFacade.Instance.AddObserver(name, _ => bar.Add((Node<Image>(skin, "bg/fg").fillAmount, Node<Text>(skin, "bg/Text").text, Node<Text>(skin, "bg/TextTips").text)), false, false, null);
        Assert.Equal(AppConst.RealUpdateUrl, GameObject.Find("Updater")!.GetComponent<Updater>()!.updateUrl);

        Assert.True(StepUntil(() => Controller == null), "the controller did not finish within 30 s");
        Loop.Step(0.02f);

        // The bar followed the update to its end.
        Assert.NotEmpty(bar);
        Assert.Contains(bar, b => b.Fill > 0);
        // Samples whose percentage text is still blank are skipped, since they cannot be parsed.
        Assert.All(bar.Where(b => b.Percent.Length > 0), b =>
        {
            var percent = int.Parse(b.Percent.TrimEnd('%'), CultureInfo.InvariantCulture);
            // The displayed number is the fill rounded up to a whole percent, with 0.01 of slack
            // for float error: a fill of 0.421 may read 43%, a difference of 0.9, but 42% would
            // give -0.1 and fail.
            Assert.InRange(percent - b.Fill * 100, -0.01f, 1f);
            Assert.StartsWith("正在下载资源包(", b.Tip, StringComparison.Ordinal);
        });
        Assert.Null(GameObject.Find("Updater"));
        Assert.Equal("3", AppConst.assetVersion);
        Assert.Null(Views.GetActiveView(ViewConst.PanelUpdate));
        Assert.IsType<ScenePortal>(Views.currentScene);
        // Bundles, languages, bad words and views.
        Assert.Equal(AppConst.RealLocalUrl, ABFacade.Instance.BaseUrl);
        Assert.Equal((Key, Gap), (ABFacade.Instance.encryptKey, ABFacade.Instance.encryptSpace));
        // Language1 wins the shared key 1002 and the clash is reported as a warning naming
        // Language0. The line "文本" has no separator, so it continues entry 2001 and is joined on
        // without the line break.
        Assert.Equal(("你好", "第一张表", "多行的文本"), (Localization.Instance.Get(1001), Localization.Instance.Get(1002), Localization.Instance.Get(2001)));
        Assert.Contains(Warnings, w => w.Contains("1002", StringComparison.Ordinal) && w.Contains("Language0", StringComparison.Ordinal));
        Assert.Equal("txt/BadWords|BadWords", BadWordFacade.Instance.url);
        Assert.NotNull(Views.GetViewAttri("PanelFromBundle"));
        // The script host runs on the same root, wrap values and path map.
        var loader = MyLuaClient.Instance.luaLoader!;
        // The loader must carry the same values as the bundle facade, because scripts and bundles
        // come from the same wrapped content.
        Assert.Equal((Key, Gap, ABFacade.Instance.dirtyKey), (loader.encryptKey, loader.encryptSpace, loader.dirtyKey));
        Assert.Same(ABFacade.Instance.pathMapping, loader.pathMapping);
        Assert.Contains(Infos, l => l.Contains("Main: scripts running", StringComparison.Ordinal));
        Assert.Contains(Infos, l => l.Contains("LuaManager.InitLuaPath(" + AppConst.RealLocalUrl + ")", StringComparison.Ordinal));
        Assert.Null(GameObject.Find(LazyUpdater.ObjectName));
    }

    [Fact]
    public void Broken_views_and_language_tables_are_logged_and_the_scripts_still_start()
    {
        // The view document breaks off inside an attribute, and the second table has a key that is
        // not a number, a blank line and a line without a separator. Language1 is intact, so its
        // text 1001 must still load.
        Serve(3, views: "<views><scenes><view csName=", language0: "x=1\r\n\r\nno separator");
        StartUp();
        Command(1);
        Assert.True(StepUntil(() => Controller == null));
        Assert.Contains(Infos, l => l.Contains("Main: scripts running", StringComparison.Ordinal));
        Assert.NotEmpty(Errors);
        Assert.Equal("你好", Localization.Instance.Get(1001));
    }

    /// <summary>
    /// The "game1" root is used when direct-game mode is on and the full content has not been
    /// fetched yet; once DirectAllUpdate(true) has marked it as fetched, the root is "/1" again.
    /// </summary>
    public static TheoryData<bool, bool, string> Roots => new()
    {
        { false, false, "/marub_and/1" },
        { true, false, "/marub_and/game1" },
        { true, true, "/marub_and/1" },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void The_update_root_follows_the_direct_game_mode(bool directGame, bool directDone, string root)
    {
        // Nothing is mounted, because the test reads the driver's addresses after one frame and
        // does not wait for a download.
        AppConst.updateHost = _server.BaseUrl;
        AppConst.directGame = directGame;
        if (directDone) Updater.DirectAllUpdate(true);
        StartUp();
        Command(1);
        Loop.Step(0.02f);
        Assert.Equal(_server.BaseUrl + root, GameObject.Find("Updater")!.GetComponent<Updater>()!.updateUrl);
        Assert.Equal(AppConst.RealLocalUrl, GameObject.Find("Updater")!.GetComponent<Updater>()!.localUrl);
    }

    /// <summary>Command 1 up to the driver, whose object is then dropped so that the test posts the outcome itself.</summary>
    private void WaitingForDone()
    {
        StartUp();
        Command(1);
        Loop.Step(0.02f);
        // The driver is destroyed at once, before another frame can let it post an outcome of its
        // own, while the controller stays behind and listens.
        EngineObject.DestroyImmediate(GameObject.Find("Updater")!);
    }

    private static object[] Done(double version, bool extracted, bool incremental, bool packagedGeServer)
    {
        var info = new UpdaterVersionInfo();
        // The version is formatted with the invariant culture, so 2.5 is encoded as "2.5" even
        // while the culture test runs under de-DE.
        info.Decode(version.ToString(CultureInfo.InvariantCulture) + "\r\nchs\r\n0000\r\n0");
        // The receiver gets an untyped array, so position carries the meaning: extracted is at
        // index 2, incremental at 4 and packagedGeServer at 5. The other flags stay fixed.
        return [info, false, extracted, false, incremental, packagedGeServer, true];
    }

    /// <summary>
    /// The first row is the one case that requests a lazy update; each later row changes a single
    /// condition, and that alone is enough to prevent the request.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    public void A_lazy_update_is_requested_only_after_an_extraction_behind_the_server_and_ends_with_the_controller(bool packagedGeServer, bool extracted, bool incremental, bool requested)
    {
        WaitingForDone();
        NotifierFacade.Instance.PostNotification(Updater.NOTI_UPDATE_DONE, Done(3, extracted, incremental, packagedGeServer));
        // The lazy updater's object exists as soon as the notification returns. One frame later
        // the controller ends and the object goes with it, so the two checks must stay on either
        // side of the step.
        Assert.Equal(requested, GameObject.Find(LazyUpdater.ObjectName) != null);
        Loop.Step(0.02f);
        Assert.Null(GameObject.Find(LazyUpdater.ObjectName));
        Assert.Null(Controller);
    }

    [Fact]
    public void The_version_text_is_culture_free_and_a_late_second_done_reaches_nobody()
    {
        var culture = CultureInfo.CurrentCulture;
        // German number format writes 2.5 as "2,5", so version text made with the current culture
        // would fail the check below.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            WaitingForDone();
            NotifierFacade.Instance.PostNotification(Updater.NOTI_UPDATE_DONE, Done(2.5, true, false, true));
            Loop.Step(0.02f);
            Assert.Equal("2.5", AppConst.assetVersion);
            Assert.Null(Controller);
            // Earlier lines are cleared so that the missing message can be blamed on the second
            // notification alone.
            ClearLogs();
            NotifierFacade.Instance.PostNotification(Updater.NOTI_UPDATE_DONE, Done(9, true, false, true));
            Loop.Step(0.02f);
            // The controller is already gone, so version 9 is not taken over and 2.5 stays.
            Assert.Equal("2.5", AppConst.assetVersion);
            Assert.DoesNotContain(Infos, l => l.Contains("直接使用首包资源", StringComparison.Ordinal));
            Assert.False(Updater.HaveDirectAllUpdate());
        }
        finally
        {
            // The culture belongs to the thread, which other tests may reuse, so it is restored
            // even when an assertion throws.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Command_2_fetches_the_full_content_once()
    {
        Serve(3);
        AppConst.directGame = true;
        StartUp();
        var over = 0;
        NotifierFacade.Instance.AddObserver("CTRLAPP_DIRECT_OVER", _ => over++, false, false, null);
        Command(2);
        Assert.Null(Views.GetActiveView(ViewConst.PanelUpdate));
        Loop.Step(0.02f);
        // Command 2 takes the full-content root even in direct-game mode, where command 1 would
        // start from "/marub_and/game1". That is why the content mounted at "/marub_and/1" is
        // enough here.
        Assert.Equal(AppConst.RealUpdateUrl, GameObject.Find("Updater")!.GetComponent<Updater>()!.updateUrl);
        Assert.True(StepUntil(() => over > 0));
        // The notification comes before the clean-up is complete, so one more frame passes before
        // the driver and the controller are expected to be gone.
        Loop.Step(0.02f);
        Assert.True(Updater.HaveDirectAllUpdate());
        Assert.Null(GameObject.Find("Updater"));
        Assert.Null(Controller);
        Assert.Equal(AppConst.RealLocalUrl, ABFacade.Instance.BaseUrl);
        Assert.Equal("", AppConst.assetVersion);

        // The fetch is now marked as done, so a repeat must create no driver, send no request and
        // post no second notification. Five frames give any of these time to appear.
        var requests = _server.Log.Count;
        Command(2);
        for (int i = 0; i < 5; i++) Loop.Step(0.02f);
        Assert.Null(GameObject.Find("Updater"));
        Assert.Equal(requests, _server.Log.Count);
        Assert.Equal(1, over);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void Other_commands_do_nothing(int id)
    {
        StartUp();
        Assert.Null(Command(id));
        Loop.Step(0.02f);
        Assert.Null(GameObject.Find("Updater"));
        // Still the start-up scene: unlike command 1, these ids do not switch to the portal.
        Assert.IsType<SceneHealthAdvice>(Views.currentScene);
    }
}
