using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vorn.ContentTool;

namespace Vorn.Desktop;

/// <summary>
/// Builds the sample game's content source (wrapped, with "whole.zip") into a cache folder named
/// by a digest of the source, so a build is reused until a source file changes. Several hosts
/// starting at once build it once: a lock file serialises the builds, and a folder counts as built
/// only when its marker file exists.
/// </summary>
internal static class SampleContent
{
    public const string MarkerFile = ".built";
    public const byte FillerLength = 16;
    public const byte XorKey = 0x5B;
    public const int XorGap = 3;

    /// <summary>The content source copied beside the executable.</summary>
    public static string SourceFolder => Path.Combine(AppContext.BaseDirectory, "content", "source");

    /// <summary>The folder that holds the builds, under the engine's cache folder.</summary>
    public static string CacheRoot => Path.Combine(Vorn.Engine.Application.temporaryCachePath, "sample-content");

    /// <summary>
    /// The build folder of <paramref name="source"/>: reused when a finished build of the same
    /// source exists, else built now (older builds are removed). Progress goes to <paramref name="log"/>.
    /// </summary>
    public static string Ensure(string source, string cacheRoot, TextWriter log)
    {
        if (!Directory.Exists(source)) throw new DirectoryNotFoundException("the content source is missing: " + source);
        var stamp = Stamp(source);
        var folder = Path.Combine(cacheRoot, stamp);
        if (File.Exists(Path.Combine(folder, MarkerFile))) return folder;
        Directory.CreateDirectory(cacheRoot);
        using (LockFolder(cacheRoot))
        {
            if (File.Exists(Path.Combine(folder, MarkerFile))) return folder;
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var warnings = new List<string>();
            var result = ContentBuilder.BuildContent(new ContentBuildOptions
            {
                SourceFolder = source,
                OutputFolder = folder,
                FillerLength = FillerLength,
                XorKey = XorKey,
                XorGap = XorGap,
                WholeArchive = true,
            }, warnings);
            foreach (var w in warnings) log.WriteLine("content: " + w);
            File.WriteAllText(Path.Combine(folder, MarkerFile), stamp);
            log.WriteLine(string.Format(CultureInfo.InvariantCulture, "content: built {0} bundles of {1} into {2} ({3} ms)",
                result.Bundles.Count, source, folder, watch.ElapsedMilliseconds));
            RemoveOthers(cacheRoot, stamp);
        }
        return folder;
    }

    /// <summary>A digest of every file's relative name and bytes, and of the build settings.</summary>
    internal static string Stamp(string source)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture, "wrap {0} {1} {2}\n", FillerLength, XorKey, XorGap)));
        var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var rel in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
            hash.AppendData(SHA256.HashData(File.ReadAllBytes(Path.Combine(source, rel))));
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..16].ToLowerInvariant();
    }

    private static FileStream LockFolder(string cacheRoot)
    {
        var path = Path.Combine(cacheRoot, ".lock");
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(50); }
        }
    }

    private static void RemoveOthers(string cacheRoot, string keep)
    {
        foreach (var dir in Directory.GetDirectories(cacheRoot))
        {
            // A build still being served by another host is left for a later start to remove.
            if (Path.GetFileName(dir) == keep || Directory.GetLastWriteTimeUtc(dir) > DateTime.UtcNow.AddMinutes(-10)) continue;
            try { Directory.Delete(dir, true); }
            catch (IOException) { } // in use by another host; the next build tries again
            catch (UnauthorizedAccessException) { }
        }
    }
}
