/*
 * Plays the sample game from content build to info panel in one test. OpenInfoPanel builds the
 * content into a temporary folder, mounts it on the loopback server, starts the shell, sends
 * update command 1 and steps frames until the sample scene and then the panel are up. The test
 * then presses the panel's buttons and reads the outcome from the simulated Android device. The
 * device, its clock, the script client and the lazy updater are static state, so the constructor
 * and Dispose reset them around the run.
 */
using System.Text;
using Vorn.ContentTool;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Game.Tests.Views;
using Vorn.LuaHost;
using Vorn.T;
using Vorn.Update;

namespace Vorn.Game.Tests.Sample;

/// <summary>
/// The sample game in a frame-stepped start-up: the whole sample content is built and served by
/// the loopback content server, updated, and its scripts run up to the sample scene; then the
/// info panel's buttons are clicked as a player would.
/// </summary>
public sealed class SampleInfoPanelTests : BuiltInSkinTest
{
    private static readonly DateTime _noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ContentServer.ContentServer _server = ContentServer.ContentServer.StartNew();
    private readonly string _build = Path.Combine(Path.GetTempPath(), "vorn-sample-panel-" + Guid.NewGuid().ToString("N"));

    public SampleInfoPanelTests()
    {
        AndroidJavaSimulation.Reset();
        DeviceClock.utcNow = () => _noon;
    }

    public override void Dispose()
    {
        // The lazy updater and the script client are stopped before the server goes away, and the
        // base clean-up runs last.
        LazyUpdater.StopLazyUpdate();
        MyLuaClient.DisposeInstance();
        _server.Dispose();
        DeviceClock.UseMachine();
        AndroidJavaSimulation.Reset();
        // A folder that was never created also raises an IOException, so a run that failed before
        // the build still reaches the base clean-up.
        try { Directory.Delete(_build, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>Serves the sample, runs the start-up to the sample scene and opens the info panel.</summary>
    private Transform OpenInfoPanel()
    {
        ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = Path.Combine(Repo(), "content", "source"), OutputFolder = _build, Version = 1, Language = "chs", XorKey = 90, XorGap = 3, FillerLength = 7,
        });
        _server.Mount("/marub_and/1", _build);
        // The mount path has to equal the root AppConst derives from this host, the host plus
        // "/marub_and" and "/1", and both must be in place before command 1 starts the update.
        AppConst.updateHost = _server.BaseUrl;
        StartUp();
        Facade.Instance.SendCommand(CtrlConst.CtrlUpdate, 1, Array.Empty<object>());
        Assert.True(StepUntil(() => Views.currentScene is { viewName: "SceneSample", skinTrans: not null }), "the sample scene did not come up within 30 s");
        Views.ShowView("PanelSampleInfo", Array.Empty<object>());
        // The wait covers the remind label as well as the skin, because the test compares label
        // texts straight after this returns.
        Assert.True(StepUntil(() => Views.GetActiveView("PanelSampleInfo") is { skinTrans: not null } v && v.skinTrans.Find("Box/BtnRemind/Text")!.GetComponent<Text>()!.text.Length > 0),
            "the info panel did not open");
        return Views.GetActiveView("PanelSampleInfo")!.skinTrans!;
    }

    private static void Click(Transform panel, string path) =>
        EventTriggerListener.Get(panel.Find(path)!.gameObject).OnPointerClick(new PointerEventData(EventSystem.current));

    [Fact]
    public void The_info_panel_copies_its_text_and_sets_a_reminder_five_seconds_ahead()
    {
        var panel = OpenInfoPanel();
        var l = Localization.Instance;
        Assert.Equal((l.Get(1010), l.Get(1004), l.Get(1011)),
            (Node<Text>(panel, "Box/BtnCopy/Text").text, Node<Text>(panel, "Box/BtnClose/Text").text, Node<Text>(panel, "Box/BtnRemind/Text").text));
        Assert.Equal("5 秒后提醒", l.Get(1011));

        Click(panel, "Box/BtnCopy");
        Assert.StartsWith("这是 Vorn 的示例游戏。", AndroidJavaSimulation.device.clipboardText);
        Assert.Equal(Node<Text>(panel, "Box/Body").text, AndroidJavaSimulation.device.clipboardText);
        // Nothing is scheduled yet, so the alarm found below must come from the remind button.
        Assert.Empty(AndroidJavaSimulation.device.alarms);

        Click(panel, "Box/BtnRemind");
        var reminder = l.Get(1012);
        Assert.NotEqual("", reminder);
        // The whole list is compared, so a second alarm, or a delay other than the 5 promised by
        // text 1011, fails.
        Assert.Equal([new SimulatedAlarm(1, reminder, Application.productName, reminder, 5, false)], AndroidJavaSimulation.device.alarms);
        Assert.NotNull(Views.GetActiveView("PanelSampleInfo"));

        Click(panel, "Box/BtnClose");
        Assert.True(StepUntil(() => Views.GetActiveView("PanelSampleInfo") == null), "the panel did not close");
    }
}
