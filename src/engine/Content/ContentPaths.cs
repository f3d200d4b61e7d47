namespace Vorn.Engine;

/// <summary>
/// The one rule for "is this path inside that folder", used wherever a name that came from
/// content, a script, an archive or a server becomes a file path. Paths are compared in full
/// (".." and "." resolved, '/' and '\' both taken as separators), a folder contains a path only at
/// a separator boundary ("/data2" is not inside "/data"), the existing part of both paths is
/// compared again with its symbolic links resolved (a link inside the folder that leads out of it
/// leaves it), and empty names or names holding NUL are refused. Letter case is ignored where the
/// file system usually ignores it (Windows, macOS). Nothing here throws.
/// </summary>
public static class ContentPaths
{
    private static readonly StringComparison _comparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// True when <paramref name="path"/> (absolute, or relative to the working folder) lies inside
    /// <paramref name="root"/>; the root itself counts only with <paramref name="allowRoot"/>.
    /// </summary>
    public static bool IsInside(string? root, string? path, bool allowRoot = false)
    {
        var r = Full(root);
        var p = Full(path);
        if (r == null || p == null || !Within(p, r, allowRoot)) return false;
        try { return Within(RealPath(p), RealPath(r), allowRoot); }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>, or null when the
    /// name is empty, holds NUL, is rooted ("/x", "\x", "C:x") or leads out of the folder.
    /// </summary>
    public static string? Resolve(string? root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0')) return null;
        var name = relative.Replace('\\', '/');
        if (name.StartsWith('/') || Path.IsPathRooted(relative) || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))) return null;
        var r = Full(root);
        if (r == null) return null;
        string full;
        try { full = Path.GetFullPath(Path.Combine(r, name)); }
        catch (Exception) { return null; }
        return IsInside(r, full) ? full : null;
    }

    /// <summary>The full path without a trailing separator (a file system root keeps its own), or null when unusable.</summary>
    private static string? Full(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        try
        {
            var p = OperatingSystem.IsWindows() ? path : path.Replace('\\', '/');
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(p));
        }
        catch (Exception) { return null; }
    }

    private static bool Within(string full, string root, bool allowRoot)
    {
        if (string.Equals(full, root, _comparison)) return allowRoot;
        var boundary = Path.EndsInDirectorySeparator(root) ? root.Length - 1 : root.Length;
        return full.Length > boundary + 1
               && full.StartsWith(root, _comparison)
               && (full[boundary] == Path.DirectorySeparatorChar || full[boundary] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>The path with every symbolic link on its existing part resolved; the missing tail is kept as written.</summary>
    private static string RealPath(string full)
    {
        var tail = new Stack<string>();
        var current = full;
        // A dangling link exists too: writing through it would create its target.
        while (!string.IsNullOrEmpty(current) && !Path.Exists(current) && new FileInfo(current).LinkTarget == null)
        {
            tail.Push(Path.GetFileName(current));
            current = Path.GetDirectoryName(current);
        }
        if (string.IsNullOrEmpty(current)) return full;
        var segments = new List<string>();
        for (var d = new DirectoryInfo(current); d != null; d = d.Parent) segments.Insert(0, d.Name);
        var resolved = segments[0];
        for (var i = 1; i < segments.Count; i++)
        {
            var next = Path.Combine(resolved, segments[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            var target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) : null;
            resolved = target != null ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(target.FullName)) : next;
        }
        while (tail.Count > 0) resolved = Path.Combine(resolved, tail.Pop());
        return resolved;
    }
}
