/*
 * Builds the sample content in the form a server hands out, with wrapped bytes, mapped names, a
 * file list, a version file and an archive, and checks that the client side can undo it. The wrap
 * values and the name map used to build must be passed again to FileMapping and the facade, or
 * nothing can be read back. Each test case gets its own output folder, and Dispose clears the
 * process-wide bundles before removing it.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.ContentTool.Tests;

/// <summary>The sample content built as a content server serves it, read back through the bundle facade.</summary>
public class ServerContentTests : IDisposable
{
    /// <summary>
    /// Kept in ordinal order because it is compared with the sorted map keys, and its length feeds
    /// the expected counts. StreamingAssets is left out since it is never mapped.
    /// </summary>
    private static readonly string[] _sampleBundles = ["audio/sfx.ab", "guide/click.ab", "guide/guide.ab", "guide/hand.ab", "guide/tip.ab", "localization/language0.ab", "localization/language1.ab", "lua/lua.ab", "lua/lua_logic_battle.ab", "lua/lua_sample.ab", "skeleton/hero.ab", "txt/badwords.ab", "ui/common.ab", "ui/main.ab", "ui/sample.ab", "uisfx/ui_rh_yd_01.ab", "xml/views.ab"];
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so no case sees
    /// another's output.
    /// </summary>
    private readonly TempFolder _out = new();
    private readonly LogCapture _log = new();

    public ServerContentTests()
    {
        EngineLoop.StartNew();
    }

    public void Dispose()
    {
        // Bundles go before the folder: they are process-wide and would otherwise still be loaded
        // when the next case loads the same names.
        _log.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        _out.Dispose();
    }

    private static string Source => Path.Combine(TempFolder.RepoRoot(), "content", "source");

    /// <summary>
    /// The rows mix filler and key so that each is also tried without the other, along with
    /// neither. A key of 0 changes nothing under XOR, so the third row is wrapped by filler alone.
    /// </summary>
    [Theory]
    [InlineData(7, 0x5A, 3, "hashed")]
    [InlineData(16, 201, 0, "flat")]
    [InlineData(3, 0, 0, "full")]
    [InlineData(0, 9, 12, "hashed")]
    [InlineData(0, 0, 0, "full")]
    public void Built_content_loads_through_the_bundle_facade(int filler, int key, int gap, string names)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, ContentToolMain.Run(["build", Source, _out.Path, "--filler", filler.ToString(), "--key", key.ToString(),
            "--gap", gap.ToString(), "--names", names, "--version", "3", "--lang", "chs"], stdout, stderr));
        Assert.Equal("", stderr.ToString());
        var printed = stdout.ToString();
        Assert.Contains("wrote version.txt", printed);
        // The list counts the 17 bundles and StreamingAssets, plus fm.dat when names are mapped:
        // 18 files for "full", 19 otherwise. The version file and the list itself are not counted.
        Assert.Contains("wrote files.txt (" + (_sampleBundles.Length + 1 + (names == "full" ? 0 : 1)) + " files)", printed);

        var mapPath = Path.Combine(_out.Path, "fm.dat");
        Assert.Equal(names != "full", File.Exists(mapPath));
        // The map file is wrapped with the same values as the bundles. For "full" there is no such
        // file, and the read gives null instead of throwing.
        var map = FileMapping.ReadMapFromFile(mapPath, (byte)key, gap, (byte)filler);
        if (names == "full") Assert.Null(map);
        else
        {
            Assert.Contains("wrote fm.dat (" + _sampleBundles.Length + " entries", printed);
            Assert.Equal(_sampleBundles, map!.Keys.Order(StringComparer.Ordinal));
            // The manifest bundle keeps its plain name in every mode, which is why it can be
            // opened by that name below without a map.
            Assert.DoesNotContain("StreamingAssets", map.Keys);
            foreach (var (name, stored) in map)
            {
                Assert.NotEqual(name, stored);
                Assert.True(File.Exists(Path.Combine(_out.Path, stored)), stored);
                Assert.False(File.Exists(Path.Combine(_out.Path, name)), name);
            }
            if (names == "flat") Assert.Equal("ui_main.ab", map["ui/main.ab"]);
        }

        // A wrapped file is not the engine's bundle; the facade's unwrap gives it back.
        var manifestFile = File.ReadAllBytes(Path.Combine(_out.Path, "StreamingAssets"));
        // Filler moves the signature away from the start, and a key alters it in place: with key 9
        // the leading 'V' (0x56) is stored as 0x5F. It is readable at offset 0 only when both are
        // zero.
        Assert.Equal(filler == 0 && key == 0, manifestFile.AsSpan(0, 8).SequenceEqual("VORNBNDL"u8));
        var raw = FileMapping.RawBytes(manifestFile, (byte)key, gap, (byte)filler)!;
        Assert.True(raw.AsSpan(0, 8).SequenceEqual("VORNBNDL"u8));

        var facade = ABFacade.Instance;
        // From here on callers use the logical names; the map, null for "full", leads to the
        // stored files.
        facade.Init(_out.Path, ".ab", "StreamingAssets", (byte)key, gap, (byte)filler, map);
        Assert.Equal(["ui/common.ab"], facade.GetDepthDependencies("ui/main.ab"));
        var views = facade.LoadAsset<TextAsset>("xml/views", "Views", false, false, false);
        Assert.NotNull(views);
        Assert.Contains("SceneSample", views!.text);
        // The facade is addressed in three ways in this test: a bundle name without suffix, a
        // "bundle|asset" string with suffix, and a name in mixed case. All have to reach the right
        // bundle.
        Assert.Contains("欢迎", facade.LoadAsset<TextAsset>("ui/main.ab|Welcome", false, false, false)!.text);
        var panel = facade.LoadAsset<GameObject>("UI/Main", "PanelUpdate", true, false, false)!;
        Assert.Same(facade.LoadAsset<Sprite>("ui/common", "Button", false, false, false),
            panel.transform.Find("Button")!.GetComponent<Image>()!.sprite);
        // ui/common is used both as a dependency of ui/main and by the direct request above, and
        // the expected count is 1.
        Assert.Equal(1, facade.abCache!.GetABCount("ui/common.ab"));
        Assert.Empty(_log.Errors);

        facade.UnloadAssetBundle("ui/main", true);
        facade.GC(true);
    }

    [Fact]
    public void Version_file_and_file_list_describe_what_was_written()
    {
        var result = ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = Source, OutputFolder = _out.Path, FillerLength = 200, XorKey = 7, XorGap = 12,
            StoredNames = StoredNameMode.Hashed, Version = 2.5, Language = "cht",
        });
        // The four lines are version, language, gap and key in one number, and filler length.
        // 12007 is 12 * 1000 + 7, and a key of at most 255 never reaches the thousands. No line
        // break follows the last value.
        Assert.Equal("2.5\r\ncht\r\n12007\r\n200", File.ReadAllText(Path.Combine(_out.Path, "version.txt")));

        var text = File.ReadAllText(Path.Combine(_out.Path, "files.txt"));
        Assert.EndsWith("\n", text);
        // The text ends with a line break, so Split leaves an empty last piece, which is dropped
        // here.
        var lines = text.Split('\n')[..^1];
        var names = lines.Select(l => l.Split('|')[0]).ToList();
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Contains("StreamingAssets", names);
        Assert.Contains("fm.dat", names);
        Assert.DoesNotContain("version.txt", names);
        Assert.DoesNotContain("files.txt", names);
        // Only fm.dat is appended, although StreamingAssets is in the list too, so Bundles has to
        // include the manifest bundle.
        Assert.Equal(result.Bundles.Select(b => b.StoredName).Append("fm.dat").Order(StringComparer.Ordinal), names);
        foreach (var line in lines)
        {
            var parts = line.Split('|');
            Assert.Equal(3, parts.Length);
            var file = Path.Combine(_out.Path, parts[0]);
            Assert.Matches("^[0-9a-f]{32}$", parts[1]);
            // Hash and size are those of the stored file, wrap included, so a download can be
            // checked before it is unwrapped.
            Assert.Equal(EncryptUtils.md5file(file), parts[1]);
            Assert.Equal(new FileInfo(file).Length.ToString(), parts[2]);
        }
        var main = result.Bundles.Single(b => b.Name == "ui/main.ab");
        Assert.Matches("^[0-9a-f]{32}\\.ab$", main.StoredName);
        Assert.Equal(main.StoredName, result.PathMap.Single(p => p.Key == "ui/main.ab").Value);

        // The same source gives the same files, so clients fetch only what changed.
        using var again = new TempFolder();
        var second = ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = Source, OutputFolder = again.Path, FillerLength = 200, XorKey = 7, XorGap = 12,
            StoredNames = StoredNameMode.Hashed, Version = 2.5, Language = "cht",
        });
        Assert.Equal(result.Files.Select(f => f.Md5), second.Files.Select(f => f.Md5));
    }

    /// <summary>
    /// The body is all zeros and the key 0xFF, so a changed byte reads 0xFF and an untouched one
    /// 0x00.
    /// </summary>
    [Fact]
    public void The_wrap_xors_the_head_the_strided_middle_and_the_tail_inside_the_filler()
    {
        var body = new byte[40];
        var stored = ServerFiles.Wrap(body, 3, 0xFF, 1);
        // Three filler bytes on each side of the 40: 3 + 40 + 3 = 46.
        Assert.Equal(46, stored.Length);
        var inner = stored.AsSpan(3, 40).ToArray();
        // The first 16 bytes and the last 16 (24 to 39) are all changed. Between them a gap of 1
        // skips one byte after each changed one, so 16, 18, 20 and 22 change while 17, 19, 21 and
        // 23 stay.
        for (int i = 0; i < 40; i++)
            Assert.Equal(i < 16 || i >= 24 || i % 2 == 0 ? 0xFF : 0x00, inner[i]);
        // Wrap must work on a copy, as the caller's array is expected to be unchanged.
        Assert.Equal(new byte[40], body);
        Assert.Equal(body, FileMapping.RawBytes(stored, 0xFF, 1, 3));
    }

    [Theory]
    [InlineData("--filler", "256")]
    [InlineData("--key", "-1")]
    [InlineData("--gap", "-2")]
    [InlineData("--names", "md5")]
    [InlineData("--version", "0")]
    [InlineData("--version", "x")]
    [InlineData("--whole", "2")]
    [InlineData("--whole", "yes")]
    public void Bad_wrap_options_are_refused(string option, string value)
    {
        var err = new StringWriter();
        Assert.Equal(2, ContentToolMain.Run(["build", Source, _out.Path, option, value], new StringWriter(), err));
        Assert.Contains("bad value", err.ToString());
        // The options are checked before the build gets as far as writing the version file.
        Assert.False(File.Exists(Path.Combine(_out.Path, "version.txt")));
    }

    [Fact]
    public void Flat_names_that_collide_are_refused()
    {
        using var src = new TempFolder();
        // Flat naming turns slashes into underscores, so folder "a_b" and folder "a/b" both end up
        // as "a_b.ab".
        src.Write("a_b/x.txt", "1");
        src.Write("a/b/y.txt", "2");
        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = src.Path, OutputFolder = _out.Path, StoredNames = StoredNameMode.Flat,
        }));
        Assert.Contains("would both be stored as 'a_b.ab'", e.Message);
        // A language containing a space is refused as well; only the exception type is checked.
        Assert.Throws<ContentBuildException>(() => ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = src.Path, OutputFolder = _out.Path, Language = "zh cn",
        }));
    }

    [Fact]
    public void The_whole_archive_holds_the_listed_files_then_the_file_list_then_the_version_file()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, ContentToolMain.Run(["build", Source, _out.Path, "--key", "9", "--filler", "4", "--names", "hashed"], stdout, new StringWriter()));
        var archive = Path.Combine(_out.Path, "whole.zip");
        Assert.Contains("wrote whole.zip (", stdout.ToString());
        var listed = File.ReadAllText(Path.Combine(_out.Path, "files.txt")).Split('\n')[..^1].Select(l => l.Split('|')[0]).ToList();
        Assert.DoesNotContain("whole.zip", listed);

        using (var zip = System.IO.Compression.ZipFile.OpenRead(archive))
        {
            // Entry order matters: whoever unpacks from front to back meets version.txt only after
            // everything it describes.
            Assert.Equal(listed.Append("files.txt").Append("version.txt"), zip.Entries.Select(e => e.FullName));
            foreach (var entry in zip.Entries)
            {
                // Zip entries carry a time stamp, so a fixed one is needed for two builds to give
                // identical archive bytes. DateTime drops the offset, since the zip time has no
                // zone.
                Assert.Equal(new DateTime(2000, 1, 1), entry.LastWriteTime.DateTime);
                using var read = new MemoryStream();
                using (var s = entry.Open()) s.CopyTo(read);
                Assert.Equal(File.ReadAllBytes(Path.Combine(_out.Path, entry.FullName)), read.ToArray());
            }
        }

        // The same content gives the same archive bytes; --whole 0 writes none.
        using var again = new TempFolder();
        Assert.Equal(0, ContentToolMain.Run(["build", Source, again.Path, "--key", "9", "--filler", "4", "--names", "hashed"], new StringWriter(), new StringWriter()));
        Assert.Equal(File.ReadAllBytes(archive), File.ReadAllBytes(Path.Combine(again.Path, "whole.zip")));
        using var none = new TempFolder();
        var quiet = new StringWriter();
        Assert.Equal(0, ContentToolMain.Run(["build", Source, none.Path, "--whole", "0"], quiet, new StringWriter()));
        Assert.False(File.Exists(Path.Combine(none.Path, "whole.zip")));
        Assert.DoesNotContain("whole.zip", quiet.ToString());
    }

    [Fact]
    public void A_bundle_stored_as_whole_zip_stops_the_build()
    {
        // The folder "whole" with suffix ".zip" yields a bundle named "whole.zip", the same name
        // as the archive.
        using var src = new TempFolder();
        src.Write("whole/a.txt", "1");
        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = src.Path, OutputFolder = _out.Path, Suffix = ".zip",
        }));
        Assert.Contains("'whole.zip', a name the content server needs for itself", e.Message);
    }
}
