/*
 * Checks how the view core turns an XML document into view descriptions, and covers start-up
 * loading, the hiding switch and disposal. Most tests hand a document string to
 * ImportAttrisFromAssetBundle, then read the result through A or Core.attris. Import reports
 * trouble in the log instead of throwing, so failures are looked for in the captured log lines.
 * The document is read by position: the root's first child lists scenes and its second lists
 * panels, whatever the elements are called.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public class ViewDescriptionTests : LayerTest
{
    /// <summary>
    /// Mixes missing, empty and filled attributes, because the three can read differently: P has
    /// music="" and gets an empty string, while SceneB has no music and gets null. SceneA gives
    /// both names and the csName wins; SceneB's csName is empty, so its luaName becomes the name
    /// and marks it as a Lua view.
    /// </summary>
    private const string Built = """
        <views>
          <scenes>
            <view csName="SceneA" luaName="ignored" ab="ui/a|SceneA" bgStyle="0" showStyle="2" layerIndex="0" cache="1" backScenes="SceneB" />
            <view csName="" luaName="SceneB" res="Views/B" bgStyle="0" showStyle="0" layerIndex="0" cache="0" backScenes="SceneA|SceneC" overlayHide="" />
          </scenes>
          <panels>
            <view luaName="P" ab="ui/p|P" bgStyle="5" showStyle="1" layerIndex="2" cache="4" alphaFadeIn="true" isUI="1" tag="" dragOut="1"
                  music="" openSound="audio/sfx|Click" fps="30" zSpace="12.5" sortingOrderSpace="20" cacheTime="1.5" musicLoopInterval="2" asyncLoad="1" />
            <view luaName="Q" res="Views/Q" bgStyle="3" showStyle="14" hideStyle="5" layerIndex="5" cache="2" alphaFadeIn="1" alphaFadeOut="0" tag="0" adaptiveScreen="0" overlayScene="1" backScenes="" />
          </panels>
        </views>
        """;

    /// <summary>
    /// An unknown name gives null and an error in the log, so the result may only be dereferenced
    /// for views the test has imported.
    /// </summary>
    private static ViewAttri A(string name) => Core.GetViewAttri(name)!;

    /// <summary>
    /// Rows hold a view, a getter and the expected value. Without a hideStyle the show style picks
    /// one: showStyle 2 gives MoveToUp and 1 gives Popdown, while Q's explicit 5 wins over its
    /// showStyle 14. Flags differ in their defaults: a missing overlayHide is true but an empty one
    /// false, whereas an empty tag is true and only "0" turns Q's off. P's alphaFadeIn="true" reads
    /// as false, Q's "1" as true. An empty backScenes gives null, not an empty array.
    /// </summary>
    public static TheoryData<string, Func<ViewAttri, object?>, object?> Fields => new()
    {
        { "SceneA", a => a.isScene, true },
        { "SceneA", a => a.name, "SceneA" },
        { "SceneA", a => a.isLua, false },
        { "SceneA", a => a.luaName, null },
        { "SceneA", a => (a.abName, a.assetName), ("ui/a", "SceneA") },
        { "SceneA", a => a.hideStyle, HideStyle.MoveToUp },
        { "SceneA", a => a.cache, true },
        { "SceneA", a => string.Join(",", a.backScenes!), "SceneB" },
        { "SceneB", a => a.isLua, true },
        { "SceneB", a => a.resPath, "Views/B" },
        { "SceneB", a => string.Join(",", a.backScenes!), "SceneA,SceneC" },
        { "SceneB", a => a.overlayHide, false },
        { "SceneB", a => a.music, null },
        { "P", a => a.isScene, false },
        { "P", a => (a.alphaFadeIn, a.alphaFadeOut), (false, false) },
        { "P", a => a.hideStyle, HideStyle.Popdown },
        { "P", a => (a.isUI, a.adaptiveScreen, a.overlayScene, a.overlayHide), (true, true, false, true) },
        { "P", a => (a.tag, a.dragOut), (true, true) },
        { "P", a => (a.music, a.openSound, a.closeSound), ("", "audio/sfx|Click", (string?)null) },
        { "P", a => (a.fps, a.zSpace, a.sortingOrderSpace, a.cacheTime, a.musicLoopInterval), (30, 12.5f, 20, 1.5f, 2f) },
        { "P", a => (a.asyncLoad, a.cacheType, a.cache), (true, ViewCacheType.CacheView_ClearOnGC, true) },
        { "Q", a => (a.bgStyle, a.showStyle, a.hideStyle), ((BgStyle)3, ShowStyle.MoveFromLeft_EASE_OUT, HideStyle.MoveToRight) },
        { "Q", a => (a.alphaFadeIn, a.alphaFadeOut), (true, false) },
        { "Q", a => (a.tag, a.adaptiveScreen, a.overlayScene), (false, false, true) },
        { "Q", a => (a.backScenes, a.fps, a.cacheTime, a.asyncLoad, a.cache), ((string[]?)null, 0, 0f, false, false) },
    };

    /// <summary>
    /// Runs once per row with a new fixture, so each row imports the document from scratch and
    /// can't lean on another row's result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void EntriesReadTheirAttributes(string view, Func<ViewAttri, object?> field, object? expected)
    {
        Core.ImportAttrisFromAssetBundle(Built);
        Assert.Equal(expected, field(A(view)));
        Assert.Equal(0, Count(LogType.Error, "视图描述"));
    }

    /// <summary>
    /// Views are keyed by name and a later import wins without merging: the second P has no isUI,
    /// fps or music, so these fall back to false, 0 and null instead of keeping 1, 30 and "". Views
    /// that the second document doesn't mention stay.
    /// </summary>
    [Fact]
    public void ABundleEntryReplacesTheBuiltInOneWhole()
    {
        Core.ImportAttrisFromAssetBundle(Built);
        Core.ImportAttrisFromAssetBundle("""<v><s/><p><view luaName="P" res="Views/P2" bgStyle="0" showStyle="0" layerIndex="1" cache="0" /></p></v>""");
        var p = A("P");
        Assert.Equal(("Views/P2", (string?)null, false, 0, (string?)null), (p.resPath, p.abName, p.isUI, p.fps, p.music));
        // The new P has no tag attribute, and a missing tag counts as true.
        Assert.True(p.tag);
        Assert.NotNull(A("SceneA"));
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment of the expected error. Comments and the XML
    /// declaration count as nodes: before the root they are refused, and inside a list a comment is
    /// taken as an entry and rejected with its position.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\"?><v><s/><p/></v>", "文档须以根元素开头")]
    [InlineData("<!-- c --><v><s/><p/></v>", "文档须以根元素开头")]
    [InlineData("<v><s/></v>", "第2个子节点应为面板列表")]
    [InlineData("<v><s/><p><!-- c --></p></v>", "面板列表第1项: 条目应为元素")]
    [InlineData("<v><s/><p><view luaName=\"X\" bgStyle=\"0\" showStyle=\"0\" layerIndex=\"1\" cache=\"0\"/></p></v>", "面板列表第1项: 缺少 ab 或 res")]
    [InlineData("<v><s/><p><view res=\"r\" bgStyle=\"0\" showStyle=\"0\" layerIndex=\"1\" cache=\"0\"/></p></v>", "缺少 csName 或 luaName")]
    [InlineData("<v><s/><p><view luaName=\"X\" ab=\"nobar\" bgStyle=\"0\" showStyle=\"0\" layerIndex=\"1\" cache=\"0\"/></p></v>", "ab 应为")]
    [InlineData("<v><s/><p><view luaName=\"X\" res=\"r\" showStyle=\"0\" layerIndex=\"1\" cache=\"0\"/></p></v>", "缺少 bgStyle")]
    [InlineData("<v><s/><p><view luaName=\"X\" res=\"r\" bgStyle=\"a\" showStyle=\"0\" layerIndex=\"1\" cache=\"0\"/></p></v>", "bgStyle 不是整数: \"a\"")]
    [InlineData("<v><s/><p><view luaName=\"X\" res=\"r\" bgStyle=\"0\" showStyle=\"0\" layerIndex=\"1\" cache=\"0\" zSpace=\"x\"/></p></v>", "zSpace 不是数字")]
    [InlineData("<v><s/>", "不是有效的XML")]
    public void ABrokenDocumentIsLoggedAndNeverThrows(string xml, string error)
    {
        Core.ImportAttrisFromAssetBundle(xml);
        Assert.Contains(Logs, l => l.type == LogType.Error && l.message.Contains(error));
        // A refused entry must leave no half-read view behind, even when the bad value is an
        // optional one such as zSpace and all required attributes were fine.
        Assert.False(Core.attris.ContainsKey("X"));
    }

    /// <summary>
    /// Import isn't all or nothing. Scenes are read before panels, and reading stops at the first
    /// bad entry: S and A are kept, B fails on its layerIndex, and C is never reached although it
    /// is valid.
    /// </summary>
    [Fact]
    public void EntriesBeforeABrokenOneStay()
    {
        Core.ImportAttrisFromAssetBundle("""
            <v><s><view luaName="S" res="r" bgStyle="0" showStyle="0" layerIndex="0" cache="0"/></s>
            <p><view luaName="A" res="r" bgStyle="0" showStyle="0" layerIndex="1" cache="0"/><view luaName="B" res="r" bgStyle="0" showStyle="0" layerIndex="x" cache="0"/><view luaName="C" res="r" bgStyle="0" showStyle="0" layerIndex="1" cache="0"/></p></v>
            """);
        Assert.NotNull(A("S"));
        Assert.NotNull(A("A"));
        // Positions in errors start at 1 and count within their own list, so B is item 2 of the
        // panels although it is the third view in the document.
        Assert.Equal(1, Count(LogType.Error, "视图描述错误: 面板列表第2项: layerIndex 不是整数: \"x\""));
        Assert.Null(Core.GetViewAttri("C"));
        // This line comes from the lookup of C just above, not from the import.
        Assert.Equal(1, Count(LogType.Error, "View的描述不存在,name=C"));
    }

    [Theory]
    [InlineData("content/source/xml/views/Views.xml", new[] { "SceneSample", "PanelSampleInfo" })]
    [InlineData("content/resources/Views/Views.xml", new[] { "SceneHealthAdvice", "ScenePortal", "PanelUpdate" })]
    public void TheSampleDocumentsImportWithoutErrors(string path, string[] views)
    {
        Core.ImportAttrisFromAssetBundle(File.ReadAllText(Path.Combine(RepoRoot(), path)));
        // Checked before the lookups below, because looking up a missing view would log an error
        // of its own.
        Assert.DoesNotContain(Logs, l => l.type == LogType.Error);
        // The sample names carry their list: those starting with "Scene" must come from the scene
        // list, the others from the panel list.
        foreach (var v in views) Assert.Equal(v.StartsWith("Scene"), A(v).isScene);
    }

    [Fact]
    public void TheBuiltInDocumentIsReadAtStartUpAndAMissingOneIsAWarning()
    {
        // Both warnings were written while the fixture started the facade, before this test did
        // anything.
        Assert.Equal(1, Count(LogType.Warning, "未找到内置视图描述文件 Views/Views，原生视图未启用"));
        Assert.Equal(1, Count(LogType.Warning, "ScreenAdapt初始化应早于Facade.viewcore初始化!"));
        var dir = Directory.CreateTempSubdirectory("vorn-views-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Views"));
            File.Copy(Path.Combine(RepoRoot(), "content/resources/Views/Views.xml"), Path.Combine(dir, "Views/Views.xml"));
            // The resource name carries no extension: "Views/Views" is looked up below this root
            // and finds Views/Views.xml.
            Resources.rootPath = dir;
            Core.ImportAttrisFromResource("Views/Views");
            Assert.Equal(3, Core.attris.Count);
            Assert.Equal(BgStyle.None_Modal, A("PanelUpdate").bgStyle);
        }
        finally
        {
            // rootPath is static, so leaving it set would point later tests at a deleted
            // directory.
            Resources.rootPath = null!;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Requests are counted: after two disables, one cancel still leaves hiding suspended, and only
    /// the second releases it.
    /// </summary>
    [Fact]
    public void TopViewHidingIsSuspendedWhileRequestsStand()
    {
        Core.DisableHideTopView();
        Core.DisableHideTopView();
        Core.CacelDisableHideTopView();
        Assert.True(Core.hideTopViewDisabled);
        Core.CacelDisableHideTopView();
        Assert.False(Core.hideTopViewDisabled);
    }

    [Fact]
    public void DisposalDestroysTheLayers()
    {
        var view = Place("v", ViewLayers.LayerTop);
        // Fetched before disposal, since the core drops its layers there and they can't be reached
        // through it afterwards.
        var layer0 = Layers.GetLayer(0)!.gameObject;
        Core.Dispose();
        Assert.Null(Core.layers);
        // Destruction takes effect in a loop step, whereas Core.layers is already null when
        // Dispose returns.
        Loop.Step(0.02f);
        // The variable still holds its reference, so this relies on the engine's own == treating a
        // destroyed object as null; Assert.Null would fail here.
        Assert.True(view == null);
        Assert.True(layer0 == null);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the first directory holding Vorn.sln. Parent is null
        // above the file system root, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vorn.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
