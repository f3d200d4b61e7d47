/*
 * Runs the content build on real folders and checks the result by loading the written bundles back
 * through the engine. The first test builds the repository's sample content by the command line
 * entry point and follows references between bundles; the others write tiny sources into temporary
 * folders to pin down naming, dependencies, refusals and exit codes. Loaded bundles are
 * process-wide, so each block that loads some unloads them before the next one loads the same
 * names.
 */
using Vorn.Engine;

namespace Vorn.ContentTool.Tests;

public class ContentBuilderTests
{
    [Fact]
    public void The_sample_content_builds_into_loadable_bundles_and_a_manifest()
    {
        using var outDir = new TempFolder();
        var source = Path.Combine(TempFolder.RepoRoot(), "content", "source");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The tool takes its writers as arguments and returns the exit code, so the test runs it
        // in process and can read both outputs.
        Assert.Equal(0, ContentToolMain.Run(["build", source, outDir.Path], stdout, stderr));
        var printed = stdout.ToString();
        Assert.Contains("wrote ui/main.ab", printed);
        Assert.Contains("depends on ui/common.ab", printed);
        Assert.Contains("wrote StreamingAssets", printed);
        Assert.Equal("", stderr.ToString());

        foreach (var name in new[] { "audio/sfx.ab", "guide/click.ab", "guide/guide.ab", "guide/hand.ab", "guide/tip.ab", "localization/language0.ab", "localization/language1.ab", "lua/lua.ab", "lua/lua_logic_battle.ab", "lua/lua_sample.ab", "skeleton/hero.ab", "txt/badwords.ab", "ui/common.ab", "ui/main.ab", "ui/sample.ab", "uisfx/ui_rh_yd_01.ab", "xml/views.ab" })
            Assert.True(File.Exists(Path.Combine(outDir.Path, name)), name);

        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "StreamingAssets"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // Unload(false) closes the bundle but keeps objects already loaded from it, so the
        // manifest can still be queried further down. Unload(true) here would destroy it.
        manifestBundle.Unload(false);
        // The comparison is order-sensitive, so the manifest has to list its bundles in this
        // order. StreamingAssets, the bundle that holds the manifest, is not in its own list. A
        // new bundle in the sample content has to be added both here and in the file check above.
        Assert.Equal(["audio/sfx.ab", "guide/click.ab", "guide/guide.ab", "guide/hand.ab", "guide/tip.ab", "localization/language0.ab", "localization/language1.ab", "lua/lua.ab", "lua/lua_logic_battle.ab", "lua/lua_sample.ab", "skeleton/hero.ab", "txt/badwords.ab", "ui/common.ab", "ui/main.ab", "ui/sample.ab", "uisfx/ui_rh_yd_01.ab", "xml/views.ab"], manifest.GetAllAssetBundles());
        Assert.Equal(["ui/common.ab"], manifest.GetAllDependencies("ui/main.ab"));

        var views = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "xml/views.ab"))!;
        try
        {
            var viewsText = views.LoadAsset<TextAsset>("Views")!.text;
            Assert.Contains("luaName=\"SceneSample\" ab=\"ui/sample|SceneSample\"", viewsText);
            Assert.Contains("luaName=\"PanelSampleInfo\" ab=\"ui/sample|PanelSampleInfo\"", viewsText);
            Assert.DoesNotContain("ScenePortal", viewsText);
            Assert.Equal(["xml/views/Views.xml"], views.GetAllAssetNames());
        }
        finally { views.Unload(true); }

        // These stay loaded together because the panel in ui/main points at objects that live in
        // ui/common.
        var common = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "ui/common.ab"))!;
        var main = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "ui/main.ab"))!;
        var sfx = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "audio/sfx.ab"))!;
        try
        {
            // A sheet is listed under its own path, followed by one entry for each sprite cut from
            // it. Icons.png therefore gives three names, and its atlas counts two sprites.
            Assert.Equal(["ui/common/Button.png", "ui/common/Icons.png", "ui/common/Icons.png/icon_red", "ui/common/Icons.png/icon_green"],
                common.GetAllAssetNames());
            Assert.Equal(new Vector4(3, 3, 3, 3), common.LoadAsset<Sprite>("Button")!.border);
            Assert.Equal(2, common.LoadAsset<SpriteAtlas>("Icons")!.spriteCount);

            var panel = main.LoadAsset<GameObject>("PanelUpdate")!;
            Assert.True(panel.isTemplate);
            var button = panel.transform.Find("Button")!.GetComponent<Image>()!;
            // Same, not Equal: a reference into another bundle must end at the very object that
            // bundle hands out, not at a copy with equal contents.
            Assert.Same(common.LoadAsset<Sprite>("Button"), button.sprite);
            Assert.Same(main.LoadAsset<Material>("Glow"), button.material);
            // This follows a longer chain: a material in ui/main takes its texture from the image
            // in ui/common that also gives the Button sprite.
            Assert.Same(common.LoadAsset<Texture2D>("Button"), main.LoadAsset<Material>("Glow")!.mainTexture);
            Assert.Same(common.LoadAsset<Sprite>("icon_green"), panel.transform.Find("Icon")!.GetComponent<Image>()!.sprite);
            Assert.Contains("欢迎", main.LoadAsset<TextAsset>("Welcome")!.text);

            Assert.Equal(1, sfx.LoadAsset<AudioClip>("Click")!.channels);
            Assert.Equal(2, sfx.LoadAsset<AudioClip>("Chime")!.channels);
        }
        finally { main.Unload(true); common.Unload(true); sfx.Unload(true); }

        // The earlier Unload(true) destroyed everything loaded from ui/common, so it is loaded
        // anew before ui/sample, which depends on it.
        common = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "ui/common.ab"))!;
        var sample = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "ui/sample.ab"))!;
        var scripts = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "lua/lua_sample.ab"))!;
        var language0 = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "localization/language0.ab"))!;
        var language1 = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "localization/language1.ab"))!;
        try
        {
            Assert.Equal(["ui/common.ab"], manifest.GetAllDependencies("ui/sample.ab"));
            var scene = sample.LoadAsset<GameObject>("SceneSample")!.transform;
            // Lua scripts and other content can look up children by path, so the nesting is
            // checked, not just the presence of the objects. The path is passed as the message to
            // show which one is missing.
            foreach (var path in new[] { "Title", "Reply", "ReplyMarker", "List/Viewport/Content/Item/Label", "BtnSound/Text", "BtnInfo/Text" })
                Assert.True(scene.Find(path) != null, path);
            Assert.NotNull(scene.Find("List")!.GetComponent<ScrollRect>());
            Assert.NotNull(scene.Find("List/Viewport/Content")!.GetComponent<VerticalLayoutGroup>());
            Assert.NotNull(scene.Find("BtnSound")!.GetComponent<Button>());
            Assert.Same(common.LoadAsset<Sprite>("Button"), scene.Find("BtnInfo")!.GetComponent<Image>()!.sprite);
            var info = sample.LoadAsset<GameObject>("PanelSampleInfo")!.transform;
            foreach (var path in new[] { "Box/Body", "Box/BtnCopy/Text", "Box/BtnClose/Text", "Box/BtnRemind/Text" })
                Assert.True(info.Find(path) != null, path);
            // Folder and ".lua.bytes" are cut off before sorting. Ordinal order puts "ViewTable"
            // before "Views", since 'T' has a lower code than 's'.
            Assert.Equal(new[] { "EchoClient", "PanelSampleInfo", "SceneSample", "ViewTable", "Views" },
                scripts.GetAllAssetNames().Select(n => Path.GetFileName(n).Replace(".lua.bytes", "")).Order(StringComparer.Ordinal));
            // The explicit \r\n pins the line endings of the language files, so an editor or
            // checkout that turns them into \n makes this fail.
            Assert.StartsWith("/**********\r\n", language1.LoadAsset<TextAsset>("Language1")!.text);
            Assert.Contains("1001=Vorn 示例游戏\r\n", language1.LoadAsset<TextAsset>("Language1")!.text);
            Assert.Contains("2001=这是 Vorn 的示例游戏。", language0.LoadAsset<TextAsset>("Language0")!.text);
        }
        finally { sample.Unload(true); common.Unload(true); scripts.Unload(true); language0.Unload(true); language1.Unload(true); }
    }

    [Fact]
    public void References_to_other_bundles_become_full_names_and_dependencies()
    {
        using var src = new TempFolder();
        using var outDir = new TempFolder();
        src.Write("Shared/Art/Note.txt", "x");
        // The reference uses the source folder's spelling, "Shared/Art". The build has to turn it
        // into the bundle name "shared/art.ab" and record that as a dependency without any
        // _bundle.json asking for it.
        src.Write("Views/Main/Panel.prefab.json", "{ \"root\": { \"name\": \"Panel\", \"img\": { \"bundle\": \"Shared/Art\", \"asset\": \"Note\" } } }");
        var built = ContentBuilder.Build(new ContentBuildOptions { SourceFolder = src.Path, OutputFolder = outDir.Path });
        var views = built.Single(b => b.Name == "views/main.ab");
        Assert.Equal(["shared/art.ab"], views.Dependencies);
        var ab = AssetBundle.LoadFromFile(views.FilePath)!;
        try
        {
            // Only the bundle name is lowered. The asset name keeps its case and loses just
            // ".json", and the bare name "Panel" finds it as well.
            Assert.Equal(["Views/Main/Panel.prefab"], ab.GetAllAssetNames());
            Assert.True(ab.Contains("Panel"));
        }
        finally { ab.Unload(true); }
    }

    /// <summary>
    /// The rows cover a dependency that no folder produces, broken JSON, a sprite without a name,
    /// and a string where a list is required. Each expects a fragment of its own message, so
    /// failing for another reason does not pass.
    /// </summary>
    [Theory]
    [InlineData("a/_bundle.json", "{ \"dependencies\": [\"missing\"] }", "does not make")]
    [InlineData("a/P.prefab.json", "{ broken", "not valid JSON")]
    [InlineData("a/I.png.meta.json", "{ \"sprites\": [ { \"rect\": [0,0,1,1] } ] }", "no name")]
    [InlineData("a/_bundle.json", "{ \"dependencies\": \"b\" }", "list of bundle names")]
    public void Bad_source_content_stops_the_build_with_a_clear_message(string file, string text, string expected)
    {
        using var src = new TempFolder();
        using var outDir = new TempFolder();
        // The image is there in all rows, so the third row's metadata has a file to describe. Four
        // signature bytes are no complete picture, so the expected message has to come up without
        // a successful decode.
        src.Write("a/I.png", [0x89, (byte)'P', (byte)'N', (byte)'G']);
        src.Write(file, text);
        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions { SourceFolder = src.Path, OutputFolder = outDir.Path }));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Folders_that_differ_only_in_case_are_refused()
    {
        using var src = new TempFolder();
        using var outDir = new TempFolder();
        src.Write("UI/a.txt", "1");
        src.Write("ui/b.txt", "2");
        // On such a file system both writes land in one folder, so there is no clash to test and
        // the case passes without checking anything.
        if (Directory.GetDirectories(src.Path).Length < 2) return; // case-insensitive file system
        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions { SourceFolder = src.Path, OutputFolder = outDir.Path }));
        Assert.Contains("both give the bundle name", e.Message);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_succeeds(string flag)
    {
        var output = new StringWriter();
        Assert.Equal(0, ContentToolMain.Run([flag], output, new StringWriter()));
        Assert.StartsWith("usage: Vorn.ContentTool", output.ToString());
    }

    /// <summary>
    /// Code 2 means the command line itself was not understood: no command, an unknown command or
    /// an unknown option. Code 1 means it was understood but the build failed, here on a missing
    /// source folder.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "pack", "a", "b" }, 2)]
    [InlineData(new[] { "build", "a", "b", "--bogus", "x" }, 2)]
    [InlineData(new[] { "build", "/nonexistent/vorn/source", "b" }, 1)]
    public void The_command_line_reports_misuse(string[] args, int code)
    {
        var err = new StringWriter();
        Assert.Equal(code, ContentToolMain.Run(args, new StringWriter(), err));
        Assert.NotEqual("", err.ToString());
    }
}
