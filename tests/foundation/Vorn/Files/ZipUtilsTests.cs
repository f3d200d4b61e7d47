using ICSharpCode.SharpZipLib.Zip;

namespace Vorn.Tests.Files;

public class ZipUtilsTests : FileTestBase
{
    private void MakeTree()
    {
        Touch("src/A/x.txt", "hello");
        Touch("src/A/B/y.txt", "world");
    }

    private static List<string> Entries(string zip)
    {
        using var z = new ZipFile(zip);
        return z.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("secret")]
    public void FolderRoundTripWithAndWithoutPassword(string? password)
    {
        MakeTree();
        Assert.True(ZipUtils.ZipDirectory(P("src/A"), P("a.zip"), password));
        Assert.Equal(new[] { "A/", "A/x.txt", "A/B/", "A/B/y.txt" }, Entries(P("a.zip")));
        Assert.True(ZipUtils.UnZip(P("a.zip"), P("out"), password, null));
        Assert.Equal("hello", File.ReadAllText(P("out/A/x.txt")));
        Assert.Equal("world", File.ReadAllText(P("out/A/B/y.txt")));
        if (password != null) Assert.False(ZipUtils.UnZip(P("a.zip"), P("out2"), "wrong", null));
    }

    [Fact]
    public void SingleFileAndFileList()
    {
        Touch("one.txt", "1");
        Touch("list/a.txt", "a");
        Assert.True(ZipUtils.Zip(P("one.txt"), P("one.zip")));
        Assert.Equal(new[] { "one.txt" }, Entries(P("one.zip")));
        Assert.False(ZipUtils.Zip(P("nothing"), P("n.zip")));
        var files = new[] { P("list/a.txt"), P("list/missing.txt") };
        Assert.Throws<FileNotFoundException>(() => ZipUtils.ZipFiles(P("l.zip"), files, P("list"), null, 6));
        Assert.Equal(new[] { "a.txt" }, Entries(P("l.zip")));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/evil-abs.txt")]
    public void EntriesOutsideTheTargetAreNotWritten(string name)
    {
        using (var fs = File.Create(P("slip.zip")))
        using (var zip = new ZipOutputStream(fs))
        {
            zip.PutNextEntry(new ZipEntry(name));
            zip.Write(new byte[] { 1, 2 });
            zip.PutNextEntry(new ZipEntry("ok.txt"));
            zip.Write(new byte[] { 3 });
        }
        Directory.CreateDirectory(P("target"));
        Assert.True(ZipUtils.UnZip(P("slip.zip"), P("target")));
        Assert.True(File.Exists(P("target/ok.txt")));
        Assert.False(File.Exists(P("evil.txt")));
        Assert.False(File.Exists(Path.Combine(Root, "..", "evil.txt")));
        Assert.False(File.Exists("/tmp/evil-abs.txt"));
        // a sibling folder sharing the target's name as a prefix is outside too
        Assert.False(File.Exists(P("target-evil.txt")));
    }

    [Fact]
    public void ExtractionStopsPastTheSizeLimit()
    {
        Touch("big/a.bin", new string('a', 10_000));
        Assert.True(ZipUtils.ZipDirectory(P("big"), P("big.zip")));
        var old = ZipUtils.maxExtractBytes;
        ZipUtils.maxExtractBytes = 4096;
        try { Assert.False(ZipUtils.UnZip(P("big.zip"), P("bigout"))); }
        finally { ZipUtils.maxExtractBytes = old; }
        Assert.Contains(Errors, e => e.Contains("UnZip: stopped"));
    }

    [Fact]
    public void EncodeDecodeRoundTrip()
    {
        var data = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("中文 and latin ", 500)));
        var packed = ZipUtils.Encode(data);
        Assert.True(packed.Length < data.Length);
        Assert.Equal(data, ZipUtils.Decode(packed));
    }
}
