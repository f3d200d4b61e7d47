/*
 * Runs the real views on the built-in skins and reads the results back from the skin's nodes. The
 * panel tests show PanelUpdate and then post Updater notifications, since the panel reacts to
 * notifications and not to direct calls. The portal tests go through ScenePortal, which applies
 * MarubPortalPresentation to its skin, or call Apply themselves on a fresh copy of the skin.
 * StartUp has to come before Show, because Show needs the view core that the first frame creates.
 */
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Game.Tests.Startup;
using Vorn.Update;

namespace Vorn.Game.Tests.Views;

/// <summary>The update panel, the health advice, the portal and the channel skin on the built-in skins.</summary>
public sealed class StartupViewTests : BuiltInSkinTest
{
    /// <summary>
    /// Each row holds notification, arguments, language, fill, percentage and tip. The percentage
    /// rounds up, so 1 of 3 gives 34%, but 7 of 25 has to stay at 28%. A value above its total is
    /// capped at 100%, and a total of 0 gives 0%. Download sizes are bytes divided by 1048576:
    /// 5242880 shows 5.0M and 2576980376, too large for an int, shows 2,457.6M. Int, long and
    /// double arguments are all accepted.
    /// </summary>
    public static TheoryData<string, object[], string, float, string, string> PanelCases => new()
    {
        { Updater.NOTI_UPDATE_EXTRACT_PROGRESS, [1, 4], "chs", 0.25f, "25%", "正在提取资源，不会消耗流量" },
        { Updater.NOTI_UPDATE_EXTRACT_PROGRESS, [1, 3], "chs", 1 / 3f, "34%", "正在提取资源，不会消耗流量" },
        { Updater.NOTI_UPDATE_EXTRACT_PROGRESS, [7, 25], "enu", 0.28f, "28%", "Extract resources, not consuming traffic" },
        { Updater.NOTI_UPDATE_UNPACK_PROGRESS, [600000L, 1200000L], "cht", 0.5f, "50%", "正在解压資源，不會消耗流量" },
        { Updater.NOTI_UPDATE_UNPACK_PROGRESS, [5, 4], "chsc", 1f, "100%", "正在解压资源，不会消耗流量" },
        { Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, [0, 5242880], "enu", 0f, "0%", "Downloading resources(5.0M)" },
        { Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, [3, 0], "chs", 0f, "0%", "正在下载资源包(0.0M)" },
        { Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, [1.5, 3.0], "cht", 0.5f, "50%", "正在下載資源(0.0M)" },
        { Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, [1288490188L * 2, 1288490188L * 2], "enu", 1f, "100%", "Downloading resources(2,457.6M)" },
    };

    [Theory]
    [MemberData(nameof(PanelCases))]
    public void The_panel_shows_fraction_percentage_and_tip(string notification, object[] args, string language, float fill, string percent, string tip)
    {
        StartUp();
        Localization.Instance.Language = language;
        var panel = Show<PanelUpdate>(ViewConst.PanelUpdate);
        var skin = panel.skinTrans!;
        Post(notification, args);
        Assert.True(skin.Find("bg")!.gameObject.activeSelf);
        // Compared to four decimals because 1 / 3 has no exact float.
        Assert.Equal(fill, Node<Image>(skin, "bg/fg").fillAmount, 4);
        Assert.Equal(percent, Node<Text>(skin, "bg/Text").text);
        Assert.Equal(tip, Node<Text>(skin, "bg/TextTips").text);
    }

    [Fact]
    public void The_bar_stays_hidden_until_the_first_notification_and_a_message_replaces_the_percentage()
    {
        StartUp();
        var panel = Show<PanelUpdate>(ViewConst.PanelUpdate);
        var skin = panel.skinTrans!;
        var bg = skin.Find("bg")!.gameObject;
        // The skin starts with the bar inactive; the first progress notification switches it on,
        // whatever its arguments are.
        Assert.False(bg.activeSelf);
        Assert.Equal((0f, "", ""), (Node<Image>(skin, "bg/fg").fillAmount, Node<Text>(skin, "bg/Text").text, Node<Text>(skin, "bg/TextTips").text));

        // Missing or non-numeric values show the bar and change nothing else.
        Post(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, "1", 4);
        Post(Updater.NOTI_UPDATE_EXTRACT_PROGRESS, 1);
        Post(Updater.NOTI_UPDATE_UNPACK_PROGRESS);
        Assert.True(bg.activeSelf);
        Assert.Equal("", Node<Text>(skin, "bg/Text").text);

        // An error message is written into the same Text node as the percentage, so each replaces
        // the other.
        Post(Updater.NOTI_UPDATE_ERROR, "网络连接失败");
        Assert.Equal("网络连接失败", Node<Text>(skin, "bg/Text").text);
        // A message that is not a string is ignored and the previous text stays.
        Post(Updater.NOTI_UPDATE_ERROR, 12);
        Assert.Equal("网络连接失败", Node<Text>(skin, "bg/Text").text);
        // Progress after an error takes the node back: 1 of 2 shows 50%.
        Post(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, 1, 2);
        Assert.Equal("50%", Node<Text>(skin, "bg/Text").text);
    }

    [Fact]
    public void A_destroyed_panel_stops_listening()
    {
        StartUp();
        var panel = Show<PanelUpdate>(ViewConst.PanelUpdate);
        Views.HideView(ViewConst.PanelUpdate, true);
        // Half a second of frames lets the hide finish and the panel be destroyed.
        for (int i = 0; i < 5; i++) Loop.Step(0.1f);
        // The local still holds the reference, so the engine's own test is needed to see that the
        // panel is destroyed.
        Assert.True(EngineObject.IsNull(panel));
        // Drops what start-up and hiding logged, so an error found below can come just from the
        // two posts.
        ClearLogs();
        Post(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, 1, 2);
        Post(Updater.NOTI_UPDATE_ERROR, "x");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_health_advice_asks_for_the_update_after_exactly_two_and_a_half_seconds()
    {
        USceneMain.gameModule = new TestGameModule(typeof(USceneMain).Assembly, new Dictionary<string, Type> { ["CtrlUpdate"] = typeof(StubCtrlUpdate) });
        StartUp();
        var advice = Assert.IsType<SceneHealthAdvice>(Views.currentScene);
        var skin = advice.skinTrans!;
        Assert.Equal(AppConst.ISBN, Node<Text>(skin, "Center/Text2").text);
        // Frames of 1/8 s add up exactly: 2.375 s is not enough, 2.5 s is.
        for (int i = 0; i < 19; i++) Loop.Step(0.125f);
        // The 1/60 s frame of StartUp does not blur the limit: together with 19 steps it makes
        // about 2.39 s, still short of 2.5 s.
        Assert.Empty(StubLog.Lines);
        Loop.Step(0.125f);
        Assert.Equal(["CtrlUpdate 1 []"], StubLog.Lines);
        Assert.Equal(0f, Node<Text>(skin, "Center/Text2").color.a, 3);
        // The fade touches Text2 alone; its neighbour keeps full opacity.
        Assert.Equal(1f, Node<Text>(skin, "Center/Text").color.a, 3);
    }

    /// <summary>
    /// There is no Vietnamese logo to be shown, so vie ends up with the English sprite while chs
    /// gets its own.
    /// </summary>
    [Theory]
    [InlineData("vie", "logo_enu")]
    [InlineData("chs", "logo_chs")]
    public void The_logo_follows_the_language_and_falls_back_to_english(string language, string sprite)
    {
        StartUp();
        Localization.Startup(true, language);
        Localization.Instance.Language = language;
        var portal = Show<ScenePortal>(ViewConst.ScenePortal);
        // The sprite is set although the channel skin hides the Logo node, and Find reaches
        // inactive nodes too.
        Assert.Equal(sprite, Node<Image>(portal.skinTrans!, "Logo").sprite!.name);
    }

    [Fact]
    public void The_portal_wears_the_channel_skin_and_its_notice_buttons_work()
    {
        // Takes the place of the URL opener, so the button's link lands in this list and no
        // browser is started.
        var opened = new List<string>();
        Application.urlOpener = opened.Add;
        StartUp();
        var portal = Show<ScenePortal>(ViewConst.ScenePortal);
        var skin = portal.skinTrans!;
        Assert.Equal("MarubLoginBackground", Node<Image>(skin, "Image").sprite!.name);
        Assert.False(skin.Find("Logo")!.gameObject.activeSelf);
        Assert.False(skin.Find("UI_Dl_dongtai")!.gameObject.activeSelf);
        Assert.False(skin.Find("tips")!.gameObject.activeSelf);
        var notice = skin.Find("gonggao")!.gameObject;
        Assert.Equal("11", notice.GetComponent<Canvas>()!.sortingLayerName);
        Assert.Equal("适龄提醒", Node<Text>(skin, "gonggao/title").text);
        Assert.Equal(MarubQuickSettings.AgeNotice, Node<Text>(skin, "gonggao/Text").text);

        // The notice starts hidden; agebtn opens it and the button inside closes it.
        Node<Button>(skin, "agebtn").onClick.Invoke();
        Assert.True(notice.activeSelf);
        Node<Button>(skin, "gonggao/btn").onClick.Invoke();
        Assert.False(notice.activeSelf);
        Node<Button>(skin, "MarubQualifications").onClick.Invoke();
        Assert.Equal([MarubQuickSettings.FilingUrl], opened);
    }

    [Fact]
    public void Applying_the_channel_skin_twice_adds_one_qualification_band()
    {
        StartUp();
        var skin = Show<ScenePortal>(ViewConst.ScenePortal).skinTrans!;
        // Show has already applied the skin once, so this is the second time, and it has to reuse
        // the band it finds by name.
        MarubPortalPresentation.Apply(skin);
        var bands = Enumerable.Range(0, skin.childCount).Select(i => skin.GetChild(i)!).Where(c => c.name == MarubPortalPresentation.QualificationsName).ToList();
        var band = (RectTransform)Assert.Single(bands)!;
        // Anchored to the full width of the bottom edge. The offsets leave 18 units free on both
        // sides and put the band from 36 to 346 above the edge, which makes it 310 high.
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)), (band.anchorMin, band.anchorMax, band.pivot));
        Assert.Equal((new Vector2(18, 36), new Vector2(-18, 346)), (band.offsetMin, band.offsetMax));
        Assert.Equal(skin.gameObject.layer, band.gameObject.layer);
        Assert.True(band.gameObject.activeSelf);
        var text = band.GetComponent<Text>()!;
        Assert.Equal(string.Join("\n", MarubQuickSettings.HealthyPlayAdvice) + "\n" + MarubQuickSettings.Qualifications, text.text);
        Assert.Equal((20, false, TextAnchor.MiddleCenter, true), (text.fontSize, text.resizeTextForBestFit, text.alignment, text.raycastTarget));
        Assert.Equal(new Color(0, 0, 0, 0.8f), band.GetComponent<Outline>()!.effectColor);
        var sorting = band.GetComponent<Sorting>()!;
        // Shares the sorting order of tips, so a change to that node's order moves the band as
        // well.
        Assert.Equal((true, skin.Find("tips")!.GetComponent<Sorting>()!.order), (sorting.raycaster, sorting.order));
    }

    /// <summary>
    /// Background, figure and logo share one message, as do tips and gonggao, so several nodes can
    /// lead to the same text. The body text inside the notice has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("tips", "登录页缺少 tips/gonggao 节点")]
    [InlineData("gonggao", "登录页缺少 tips/gonggao 节点")]
    [InlineData("Image", "Marub登录页缺少背景、人物或 Logo 节点")]
    [InlineData("UI_Dl_dongtai", "Marub登录页缺少背景、人物或 Logo 节点")]
    [InlineData("gonggao/Text", "适龄提醒缺少正文 Text")]
    public void A_skin_missing_a_node_raises_its_error(string node, string message)
    {
        var template = Resources.Load<GameObject>("Views/Portal/ScenePortal")!;
        // Works on a copy, so the loaded template stays whole for the other rows.
        var skin = EngineObject.Instantiate(template).transform;
        // Destroyed at once, because Apply looks for the node in this same frame.
        EngineObject.DestroyImmediate(skin.Find(node)!.gameObject);
        var e = Assert.Throws<InvalidOperationException>(() => MarubPortalPresentation.Apply(skin));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_last_text_named_Text_of_the_notice_is_its_body()
    {
        var skin = EngineObject.Instantiate(Resources.Load<GameObject>("Views/Portal/ScenePortal")!).transform;
        var first = skin.Find("gonggao/Text")!;
        var second = EngineObject.Instantiate(first.gameObject).transform;
        second.name = "Text";
        // The copy sits under the notice's button, where the search meets it after the first Text.
        // The later match wins, so the first keeps the template's text.
        second.SetParent(skin.Find("gonggao/btn"), false);
        MarubPortalPresentation.Apply(skin);
        Assert.Equal(MarubQuickSettings.AgeNotice, second.GetComponent<Text>()!.text);
        Assert.NotEqual(MarubQuickSettings.AgeNotice, first.GetComponent<Text>()!.text);
    }
}
