using System.Security.Cryptography;

namespace Vorn.Update;

/// <summary>Which list names the update may touch, and how listed files are checked.</summary>
internal static class UpdateNames
{
    /// <summary>The folder where the incremental step stages fetched files before they replace the live ones.</summary>
    public const string StagingFolder = ".staging";

    /// <summary>The staging journal: the staged names to move, "version.txt" last.</summary>
    public const string JournalFile = "commit";

    /// <summary>
    /// Whether a list name may name a content file: not empty, not rooted, no ".." part, no
    /// backslash or NUL, and not one of the update's own files ("version.txt", "files.txt",
    /// "whole.zip", anything under ".staging/").
    /// </summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\\') || name.Contains('\0') || name.StartsWith('/') || Path.IsPathRooted(name)) return false;
        if (name.Length >= 2 && name[1] == ':') return false;
        foreach (var part in name.Split('/'))
            if (part == ".." || part.Length == 0) return false;
        if (name is UpdaterVersionInfo.FILE_NAME or UpdaterFilesInfo.FILE_NAME or UpdaterDownloadFull.WHOLE_FILE_NAME) return false;
        return name != StagingFolder && !name.StartsWith(StagingFolder + "/", StringComparison.Ordinal);
    }

    /// <summary>The file a safe list name gives below <paramref name="folder"/> (the engine's path guard), or none.</summary>
    public static string? Resolve(string folder, string? name) => IsSafe(name) ? Vorn.Engine.ContentPaths.Resolve(folder, name) : null;

    /// <summary>Whether <paramref name="bytes"/> have the listed size and MD5 digest (letter case ignored).</summary>
    public static bool Matches(byte[]? bytes, UpdaterFilesInfo.Data entry)
    {
        if (bytes == null || !ListedSize(entry, out var size) || size != bytes.LongLength) return false;
        return string.Equals(Convert.ToHexStringLower(MD5.HashData(bytes)), entry.md5?.Trim(), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether the file on disk has the listed size and digest (letter case ignored); false when it cannot be read.</summary>
    public static bool FileMatches(string path, UpdaterFilesInfo.Data entry)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || !ListedSize(entry, out var size) || info.Length != size) return false;
            return string.Equals(EncryptUtils.md5file(path), entry.md5?.Trim(), StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool ListedSize(UpdaterFilesInfo.Data entry, out long size) =>
        long.TryParse(entry.sizeStr, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size);

    /// <summary>The request address of a server file: "{0}/{1}?v={2}".</summary>
    public static string ServerAddress(string root, string name, string stamp) => string.Format("{0}/{1}?v={2}", root, name, stamp);

    /// <summary>A request stamp from the local clock, "yyyyMMddHHmmss".</summary>
    public static string Stamp() => Vorn.T.DeviceClock.LocalNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
}
