namespace Vorn;

/// <summary>Relative paths.</summary>
[Vorn.Lua.LuaExpose]
public static class PathUtils
{
    /// <summary>
    /// The file's path relative to the folder: both are made absolute, the folder prefix and one
    /// separator after it are removed when the file lies below the folder, and every '\' becomes '/'.
    /// </summary>
    public static string GetFileRelativePath(string filePath, string folderPath)
    {
        var file = Path.GetFullPath(filePath);
        var folder = Path.GetFullPath(folderPath);
        if (file.StartsWith(folder, StringComparison.Ordinal))
        {
            file = file[folder.Length..];
            if (file.Length > 0 && (file[0] == '/' || file[0] == '\\')) file = file[1..];
        }
        return file.Replace('\\', '/');
    }
}
