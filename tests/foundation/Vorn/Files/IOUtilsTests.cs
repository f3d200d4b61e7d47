/*
 * Checks IOUtils, PathUtils and XmlUtils, mostly against real files below the test's own folder. A
 * test lays out a small tree, calls the helper, and then looks at the disk, the returned value and
 * the captured log. Most refusals are expected as false, null or 0, often with a log line, while a
 * cut-off character and malformed XML must throw. Many messages are compared in full, so changing
 * a log text in the helpers breaks tests here.
 */
using Vorn.Engine;

namespace Vorn.Tests.Files;

public class IOUtilsTests : FileTestBase
{
    [Fact]
    public void WriteFileCreatesTheFolderReplacesAndLogsBothLines()
    {
        var path = P("a/b/c.bin");
        Assert.True(IOUtils.WriteFile(path, new byte[] { 1, 2, 3 }));
        // One byte replaces three, so any rest of the longer content would show up in the
        // comparison.
        Assert.True(IOUtils.WriteFile(path, new byte[] { 9 }));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Contains(Logs, l => l.Message.Contains("正在写入文件： " + path));
        Assert.Contains(Logs, l => l.Message.Contains("写入本地完成：" + path));
        Assert.Single(Directory.GetFiles(P("a/b"))); // no temporary left behind
    }

    [Fact]
    public void AFailedWriteKeepsWhatWasThereAndSaysSo()
    {
        // A folder cannot be replaced by a file: the write fails, nothing is lost, no temporary stays.
        Directory.CreateDirectory(P("isdir/inner"));
        Assert.False(IOUtils.WriteFile(P("isdir"), new byte[] { 1 }));
        Assert.True(Directory.Exists(P("isdir/inner")));
        Assert.DoesNotContain(Logs, l => l.Message.Contains("写入本地完成：" + P("isdir")));
        // Root holds only "isdir", so a temporary file left beside the target would make a second
        // entry.
        Assert.Single(Directory.GetFileSystemEntries(Root));
    }

    [Fact]
    public void DeleteFilesByPatternAndMissingFolder()
    {
        Touch("d/a.png"); Touch("d/b.png"); Touch("d/c.jpg"); Touch("d/s/e.png");
        // The pattern is the bare ending, without dot or wildcard. The search goes into
        // subfolders, so d/s/e.png is the third match.
        Assert.Equal(3, IOUtils.DeleteFilesByPattern(P("d"), "png", SearchOption.AllDirectories));
        Assert.True(File.Exists(P("d/c.jpg")));
        Assert.Equal(0, IOUtils.DeleteFilesByPattern(P("none"), "png", SearchOption.AllDirectories));
        Assert.Contains(Errors, e => e == "DeleteFileByType失败，目标不存在。directoryPath=" + P("none"));
    }

    [Fact]
    public void CopyFileRefusesTheSameFileEvenUnderAnotherSpelling()
    {
        Touch("f.txt", "1");
        // The two strings differ but name one file, so the paths must be normalised before they
        // are compared.
        IOUtils.CopyFile(P("f.txt"), Root + "/./f.txt", true, false);
        Assert.Contains(Errors, e => e.StartsWith("CopyFile Error,源路径等于目标路径:"));
        Assert.Equal("1", File.ReadAllText(P("f.txt")));
        // With true as the last argument the source is gone after the copy. The missing folder x
        // is created on the way.
        IOUtils.CopyFile(P("f.txt"), P("x/g.txt"), false, true);
        Assert.True(File.Exists(P("x/g.txt")));
        Assert.False(File.Exists(P("f.txt")));
        IOUtils.CopyFile(P("missing"), P("y"), true, false);
        Assert.Contains(Errors, e => e == "CopyFile Error,源文件不存在:" + P("missing"));
    }

    [Fact]
    public void EmptyFoldersAndClearing()
    {
        Directory.CreateDirectory(P("e/a/b"));
        Directory.CreateDirectory(P("e/c"));
        // Folders that hold only other folders count as empty. One file further down, in e/c,
        // changes the answer.
        Assert.True(IOUtils.DirectoryIsEmpty(P("e")));
        Touch("e/c/file.txt");
        Assert.False(IOUtils.DirectoryIsEmpty(P("e")));
        // Removes the branch a/b, which holds no files, and keeps c because of its file.
        // ClearDirectory below removes the content too but leaves the folder e itself.
        IOUtils.ClearEmptyDir(P("e"));
        Assert.False(Directory.Exists(P("e/a")));
        Assert.True(File.Exists(P("e/c/file.txt")));
        IOUtils.ClearDirectory(P("e"));
        Assert.True(Directory.Exists(P("e")));
        Assert.Empty(Directory.GetFileSystemEntries(P("e")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("relative/path")]
    [InlineData("/usr")]
    public void RecursiveDeletesRefuseDangerousFolders(string path)
    {
        // The base class allows deletes only below Root. A refusal must return without throwing,
        // and only for /usr is an error line demanded as well.
        IOUtils.ClearDirectory(path);
        IOUtils.ClearEmptyDir(path);
        if (path.Length > 0 && Path.IsPathRooted(path)) Assert.True(Directory.Exists(path));
        if (path == "/usr") Assert.NotEmpty(Errors);
    }

    [Fact]
    public void GetFilesIgnoresExtensionsExactly()
    {
        // The two spellings are separate files only where the file system tells case apart. Only
        // the exact ".meta" is dropped, so a.META stays in the list.
        Touch("g/a.meta"); Touch("g/a.META"); Touch("g/b.txt");
        var files = IOUtils.GetFiles(P("g"), "*", SearchOption.TopDirectoryOnly, new[] { ".meta" })!.Select(Path.GetFileName).OrderBy(x => x);
        Assert.Equal(new[] { "a.META", "b.txt" }, files);
        Assert.Null(IOUtils.GetFiles(P("nope"), "*", SearchOption.TopDirectoryOnly, null));
    }

    /// <summary>
    /// The first two bytes FF FE or FE FF mark little or big endian UTF-16. Without a mark, plain
    /// ASCII and the complete three-byte sequence E4 B8 AD both count as UTF-8.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x41, 0x42 }, "utf-8")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x41, 0x00 }, "utf-16")]
    [InlineData(new byte[] { 0xFE, 0xFF, 0x00, 0x41 }, "utf-16BE")]
    [InlineData(new byte[] { 0xE4, 0xB8, 0xAD }, "utf-8")]
    public void EncodingGuess(byte[] bytes, string webName)
    {
        Assert.Equal(webName, IOUtils.GetType(new MemoryStream(bytes)).WebName);
    }

    [Fact]
    public void EncodingGuessOfATruncatedCharacterRaises()
    {
        // E4 announces two more bytes and only one follows, so the data ends inside a character.
        // This must throw and not fall back to another encoding.
        var e = Assert.Throws<FormatException>(() => IOUtils.GetType(new MemoryStream(new byte[] { 0x41, 0xE4, 0xB8 })));
        Assert.Equal("非预期的byte格式", e.Message);
    }

    [Fact]
    public void RelativePaths()
    {
        Assert.Equal("a/b.txt", PathUtils.GetFileRelativePath("/r/a/b.txt", "/r"));
        // A path outside the base folder comes back unchanged.
        Assert.Equal("/q/a.txt", PathUtils.GetFileRelativePath("/q/a.txt", "/r"));
    }

    [Fact]
    public void SaveTexChoosesTheEncoderByTheExactEnding()
    {
        var tex = new Texture2D(2, 2);
        Assert.True(IOUtils.SaveTex(tex, P("t/a.png")));
        // 0x89 is the first byte of every PNG file, so this checks the format written and not just
        // the name.
        Assert.Equal(0x89, File.ReadAllBytes(P("t/a.png"))[0]);
        // An ending in other case matches no encoder, so the call returns false and must leave no
        // file.
        Assert.False(IOUtils.SaveTex(tex, P("t/b.Png")));
        Assert.False(File.Exists(P("t/b.Png")));
    }

    [Fact]
    public void XmlHelpers()
    {
        var doc = XmlUtils.CreateXml("<root><a k=\"v\"/><b/></root>")!;
        var list = XmlUtils.GetNodeList(doc, 0)!;
        Assert.Equal(2, list.Count);
        var a = XmlUtils.GetNode(list, 0)!;
        Assert.Equal("v", XmlUtils.GetNodeAttributeValue(a, "k"));
        Assert.True(XmlUtils.CheckHaveNodeAttribute(a, "k"));
        Assert.Null(XmlUtils.GetNodeAttributeValue(a, "z"));
        Assert.Null(XmlUtils.GetNode(list, 5));
        // Empty text gives null, while the unclosed element in the next check throws.
        Assert.Null(XmlUtils.CreateXml(""));
        Assert.ThrowsAny<System.Xml.XmlException>(() => XmlUtils.CreateXml("<a>"));
        IOUtils.WriteFile(P("x/doc.xml"), doc);
        Assert.Contains("\t<a k=\"v\" />", File.ReadAllText(P("x/doc.xml")));
        // 0xEF would be the first byte of a UTF-8 byte order mark, which must not be written.
        Assert.NotEqual(0xEF, File.ReadAllBytes(P("x/doc.xml"))[0]);
    }
}
