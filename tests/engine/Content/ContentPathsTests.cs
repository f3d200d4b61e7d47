/*
 * Checks the path rules that keep content access inside a root folder, against a real directory
 * tree with symbolic links. The constructor builds the tree and Dispose removes it; xUnit creates
 * an instance per test case, so cases do not share files. IsInside is asked for a verdict on full
 * paths, while Resolve turns a relative path into a full one or null.
 */
namespace Vorn.Engine.Tests.Content;

/// <summary>
/// A folder "data" with a file, a sub-folder, a link leading out to the sibling "data2", a link
/// staying inside, and a dangling link leading out.
/// </summary>
public sealed class ContentPathsTests : IDisposable
{
    private readonly string _top = Directory.CreateTempSubdirectory("vorn-paths-").FullName;
    private readonly string _root;

    public ContentPathsTests()
    {
        _root = Path.Combine(_top, "data");
        Directory.CreateDirectory(Path.Combine(_root, "sub"));
        // The name begins with "data", so a plain string prefix test would wrongly take this
        // sibling for part of the root.
        Directory.CreateDirectory(Path.Combine(_top, "data2"));
        File.WriteAllText(Path.Combine(_root, "a.txt"), "a");
        Directory.CreateSymbolicLink(Path.Combine(_root, "out"), Path.Combine(_top, "data2"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "in"), Path.Combine(_root, "sub"));
        // The target made.txt is not created, so the link has to be judged by where it points, not
        // by whether a file exists there.
        File.CreateSymbolicLink(Path.Combine(_root, "dangling"), Path.Combine(_top, "data2", "made.txt"));
    }

    public void Dispose()
    {
        // The recursive delete removes the links themselves; a failed cleanup must not turn a
        // passed test into a failure.
        try { Directory.Delete(_top, true); } catch (IOException) { }
    }

    /// <summary>
    /// A path need not exist to count as inside, as missing/deeper/x shows. The root itself counts
    /// as outside unless allowRoot is passed.
    /// </summary>
    [Theory]
    [InlineData("{root}/a.txt", true)]
    [InlineData("{root}/sub/../a.txt", true)]
    [InlineData("{root}/./sub//x", true)]
    [InlineData("{root}/missing/deeper/x", true)]
    [InlineData("{root}/%2e%2e/x", true)] // an encoded name is a plain name here
    [InlineData("{root}/in/x", true)]
    [InlineData("{root}", false)]
    [InlineData("{root}/", false)]
    [InlineData("{root}/..", false)]
    [InlineData("{root}/../data2/x", false)]
    [InlineData("{root}2/x", false)] // a sibling with the root as prefix
    [InlineData("{root}/sub\\..\\..\\data2", false)] // mixed separators
    [InlineData("{root}/out/x", false)] // a link inside pointing out
    [InlineData("{root}/out", false)]
    [InlineData("{root}/dangling", false)]
    [InlineData("{root}/a\0b", false)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    public void IsInsideFollowsOneRule(string path, bool inside)
    {
        Assert.Equal(inside, ContentPaths.IsInside(_root, path.Replace("{root}", _root)));
        // A trailing separator on the root must not change the verdict.
        Assert.Equal(inside, ContentPaths.IsInside(_root + "/", path.Replace("{root}", _root)));
    }

    [Fact]
    public void TheRootItselfCountsOnlyWhenAllowed()
    {
        Assert.True(ContentPaths.IsInside(_root, _root + "/", allowRoot: true));
        Assert.False(ContentPaths.IsInside(null, _root));
        Assert.False(ContentPaths.IsInside("", _root));
        Assert.False(ContentPaths.IsInside(_root, null));
    }

    /// <summary>
    /// Backslashes count as separators on every platform, and "." is refused because it names the
    /// root itself.
    /// </summary>
    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("sub/x", "sub/x")]
    [InlineData("sub\\x", "sub/x")]
    [InlineData("sub/../b", "b")]
    [InlineData("%2e%2e/x", "%2e%2e/x")]
    [InlineData("in/x", "in/x")]
    [InlineData("../x", null)]
    [InlineData("sub/../../x", null)]
    [InlineData("sub\\..\\..\\x", null)]
    [InlineData("../data2/x", null)]
    [InlineData("out/x", null)]
    [InlineData("dangling", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("\\etc\\passwd", null)]
    [InlineData("C:/x", null)]
    [InlineData("", null)]
    [InlineData(".", null)]
    [InlineData("a\0", null)]
    public void ResolveGivesTheFullPathOrNothing(string relative, string? expected)
    {
        // The expected path is built from the link's own name: in/x comes back as in/x below the
        // root, not as sub/x.
        var want = expected == null ? null : Path.Combine(_root, expected.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(want, ContentPaths.Resolve(_root, relative));
        Assert.Equal(want, ContentPaths.Resolve(_root + "/", relative));
    }
}
