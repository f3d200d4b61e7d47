/*
 * Turns script texts given by a test into built content: it writes them as source files, runs the
 * content builder over them and reads back the path map. Each instance works under its own
 * temporary folder, which Dispose deletes, and may build several times.
 */
using Vorn.ContentTool;

namespace Vorn.Framework.Tests.LuaHost;

/// <summary>Content built the way the content server serves it: key 90, gap 3, filler 7.</summary>
public sealed class ScriptContent : IDisposable
{
    /// <summary>
    /// The builder, the map reader and the client under test all take these same three values; a
    /// mismatch would leave the content unreadable.
    /// </summary>
    public const byte Key = 90;
    public const int Gap = 3;
    public const byte Filler = 7;

    private int _builds;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vorn-luahost-" + Guid.NewGuid().ToString("N"));

    /// <summary>Builds the files (source-relative path → text) and answers the content root and its path map (none for full names).</summary>
    public (string root, Dictionary<string, string>? map) Build(StoredNameMode names, params (string path, string text)[] files)
    {
        // The number gives each build its own pair, such as source1 and content1, so a second
        // build does not pick up files from the first.
        int n = ++_builds;
        var source = Path.Combine(Folder, "source" + n);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return BuildFrom(source, Path.Combine(Folder, "content" + n), names);
    }

    private static (string root, Dictionary<string, string>? map) BuildFrom(string source, string root, StoredNameMode names)
    {
        ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = source,
            OutputFolder = root,
            XorKey = Key,
            XorGap = Gap,
            FillerLength = Filler,
            StoredNames = names,
            WholeArchive = false,
        });
        // Full names yield no map by design. For other modes a missing map fails here, close to
        // its cause, instead of later inside the client.
        var map = names == StoredNameMode.Full ? null : FileMapping.ReadMapFromFile(Path.Combine(root, FileMapping.FILE_NAME), Key, Gap, Filler);
        if (names != StoredNameMode.Full) Assert.NotNull(map);
        return (root, map);
    }

    /// <summary>Builds the sample game's content folder with hashed names.</summary>
    public (string root, Dictionary<string, string> map) BuildSample()
    {
        // Climbs from the test binaries to the nearest parent holding test.sh. Parent is null
        // above the file system root, which ends the loop and fails the assertion.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "test.sh"))) repo = repo.Parent;
        Assert.NotNull(repo);
        var (root, map) = BuildFrom(Path.Combine(repo.FullName, "content", "source"), Path.Combine(Folder, "sample"), StoredNameMode.Hashed);
        return (root, map!);
    }

    public void Dispose()
    {
        // A file still in use must not fail the test. DirectoryNotFoundException is an IOException
        // too, so an instance that built nothing also passes.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
