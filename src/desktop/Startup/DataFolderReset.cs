namespace Vorn.Desktop;

/// <summary>
/// Empties the data folder for <c>--reset-data</c>, refusing folders that cannot be ours: a drive
/// root, the home folder, or a folder with files that holds neither "playerprefs.json" nor
/// "version.txt".
/// </summary>
internal static class DataFolderReset
{
    /// <summary>Why <paramref name="folder"/> may not be emptied, or null when it may.</summary>
    public static string? Refusal(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var root = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(full) || root != null && Path.TrimEndingDirectorySeparator(root) == full || full == Path.DirectorySeparatorChar.ToString())
            return "--reset-data refuses a drive root: " + folder;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)), full, StringComparison.Ordinal))
            return "--reset-data refuses the home folder: " + folder;
        if (!Directory.Exists(full) || !Directory.EnumerateFileSystemEntries(full).Any()) return null;
        if (File.Exists(Path.Combine(full, "playerprefs.json")) || File.Exists(Path.Combine(full, "version.txt"))) return null;
        return "--reset-data refuses " + folder + ": it holds files but neither playerprefs.json nor version.txt, so it is not a data folder";
    }

    /// <summary>Deletes everything inside <paramref name="folder"/> (symbolic links are removed, not followed).</summary>
    public static void Empty(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo dir && dir.LinkTarget == null) dir.Delete(true);
            else entry.Delete();
        }
    }
}
