using Vorn.Engine;

namespace Vorn.Update;

/// <summary>
/// Every change the update makes to the disk goes through here: writes, renames, deletes and
/// folder creation. Each call is one counted operation, so a test can stop the process's disk
/// work at operation k (<see cref="failFrom"/>): that operation and every later one throw
/// <see cref="UpdateStoppedException"/>, as if the process had died there.
/// </summary>
internal static class UpdateFiles
{
    private static readonly object _gate = new();
    private static long _operations;
    private static long _failFrom = long.MaxValue;

    /// <summary>The operations done (or attempted) so far.</summary>
    public static long operations
    {
        get { lock (_gate) return _operations; }
    }

    /// <summary>The first operation (counted from 1) that fails; long.MaxValue: none.</summary>
    public static long failFrom
    {
        get { lock (_gate) return _failFrom; }
        set { lock (_gate) _failFrom = value; }
    }

    /// <summary>Whether an operation has failed through <see cref="failFrom"/>.</summary>
    public static bool crashed
    {
        get { lock (_gate) return _operations >= _failFrom; }
    }

    /// <summary>Zero operations, no failure.</summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _operations = 0;
            _failFrom = long.MaxValue;
        }
    }

    private static void Next(string what, string path)
    {
        lock (_gate)
        {
            _operations++;
            if (_operations >= _failFrom) throw new UpdateStoppedException("update stopped before " + what + " " + path);
        }
    }

    /// <summary>Replaces the file through a temporary file (<see cref="IOUtils.WriteFile(string, byte[])"/>); false when writing failed.</summary>
    public static bool Write(string path, byte[] bytes)
    {
        Next("writing", path);
        return IOUtils.WriteFile(path, bytes);
    }

    /// <summary>
    /// Replaces a staged file through a temporary file and a rename, without forcing it to the
    /// device (a process that dies cannot lose what it wrote; <see cref="FlushToDevice"/> makes the
    /// staged files durable before they are committed). False, logged, when writing failed.
    /// </summary>
    public static bool WriteStaged(string path, byte[] bytes)
    {
        Next("writing", path);
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp");
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogError("WriteFile error: " + path + " " + e);
            if (temp != null) try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Forces the given files to the device, several at a time; false when one could not be.</summary>
    public static bool FlushToDevice(IReadOnlyList<string> paths)
    {
        int failed = 0;
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = 8 }, p =>
        {
            try
            {
                using var fs = new FileStream(p, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
                fs.Flush(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("Flush error: " + p + " " + e.Message);
                Interlocked.Increment(ref failed);
            }
        });
        return failed == 0;
    }

    /// <summary>Creates (or truncates) a file for writing; the caller writes and closes it.</summary>
    public static FileStream Create(string path)
    {
        Next("creating", path);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096);
    }

    /// <summary>Moves a file over <paramref name="target"/>, replacing it, creating the target's folder when missing.</summary>
    public static void Move(string source, string target)
    {
        Next("moving", source);
        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.Move(source, target, overwrite: true);
    }

    /// <summary>Deletes a file when it exists (logged, never throws for a file system failure).</summary>
    public static void Delete(string path)
    {
        if (!File.Exists(path)) return;
        Next("deleting", path);
        IOUtils.DeleteFile(path);
    }

    public static void CreateDirectory(string path)
    {
        if (Directory.Exists(path)) return;
        Next("creating the folder", path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Deletes a folder with everything in it, when it exists.</summary>
    public static void DeleteDirectory(string path)
    {
        if (!Directory.Exists(path)) return;
        Next("deleting the folder", path);
        Directory.Delete(path, true);
    }

    /// <summary>
    /// Deletes every file and sub-folder of <paramref name="folder"/> except the files for which
    /// <paramref name="keep"/> holds (by name); one operation each. Only inside the folders where
    /// recursive deletes are allowed (<see cref="IOUtils.deletableRoots"/>); elsewhere it logs an
    /// error and deletes nothing.
    /// </summary>
    public static void Clear(string folder, Func<string, bool> keep)
    {
        if (!Directory.Exists(folder)) return;
        if (!Deletable(folder))
        {
            Debug.LogError("IOUtils: refusing to delete in the path '" + folder + "'");
            return;
        }
        foreach (var f in Directory.GetFiles(folder))
            if (!keep(Path.GetFileName(f))) Delete(f);
        foreach (var d in Directory.GetDirectories(folder)) DeleteDirectory(d);
    }

    private static bool Deletable(string folder)
    {
        var full = Path.GetFullPath(folder).TrimEnd('/', '\\');
        foreach (var root in IOUtils.deletableRoots())
        {
            if (string.IsNullOrEmpty(root)) continue;
            var r = Path.GetFullPath(root).TrimEnd('/', '\\');
            if (full == r || full.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
