using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using ICSharpCode.SharpZipLib.Zip.Compression;
using ICSharpCode.SharpZipLib.Zip.Compression.Streams;

namespace Vorn;

/// <summary>
/// Zip archives of files and folders (deflate at level 6, CRC-32, optional password) and their
/// extraction. Extraction never writes outside its target folder and stops once it has written
/// more than <see cref="maxExtractBytes"/>.
/// </summary>
[Vorn.Lua.LuaExpose]
public static class ZipUtils
{
    /// <summary>The most bytes one extraction may write (2 GB unless set otherwise).</summary>
    [Vorn.Lua.LuaIgnore]
    public static long maxExtractBytes { get; set; } = 2L * 1024 * 1024 * 1024;

    public static bool Zip(string fileToZip, string zipedFile, string? password)
    {
        if (Directory.Exists(fileToZip)) return ZipDirectory(fileToZip, zipedFile, password);
        if (File.Exists(fileToZip)) return ZipFile(fileToZip, zipedFile, password);
        return false;
    }

    public static bool Zip(string fileToZip, string zipedFile) => Zip(fileToZip, zipedFile, null);

    /// <summary>An archive holding the one file under its own name; false on any failure.</summary>
    public static bool ZipFile(string fileToZip, string zipedFile, string? password)
    {
        if (!File.Exists(fileToZip)) return false;
        try
        {
            var bytes = File.ReadAllBytes(fileToZip);
            using var fs = File.Create(zipedFile);
            using var zip = new ZipOutputStream(fs);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            var entry = new ZipEntry(Path.GetFileName(fileToZip)) { DateTime = DateTime.Now, Size = bytes.Length };
            zip.PutNextEntry(entry);
            zip.SetLevel(6);
            zip.Write(bytes, 0, bytes.Length);
            zip.Finish();
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("ZipFile error: " + e.Message);
            return false;
        }
    }

    public static bool ZipFile(string fileToZip, string zipedFile) => ZipFile(fileToZip, zipedFile, null);

    /// <summary>An archive of the folder tree: the folder "A" with x.txt and B/y.txt gives A/, A/x.txt, A/B/, A/B/y.txt.</summary>
    public static bool ZipDirectory(string folderToZip, string zipedFile, string? password)
    {
        if (!Directory.Exists(folderToZip)) return false;
        try
        {
            using var fs = File.Create(zipedFile);
            using var zip = new ZipOutputStream(fs);
            zip.SetLevel(6);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            var ok = ZipFolder(folderToZip, string.Empty, zip);
            zip.Finish();
            return ok;
        }
        catch (Exception e)
        {
            Logger.LogError("ZipDirectory error: " + e.Message);
            return false;
        }
    }

    public static bool ZipDirectory(string folderToZip, string zipedFile) => ZipDirectory(folderToZip, zipedFile, null);

    private static bool ZipFolder(string folder, string parent, ZipOutputStream zip)
    {
        var name = new DirectoryInfo(folder).Name;
        var prefix = parent.Length == 0 ? name : parent + "/" + name;
        bool result = true;
        try
        {
            zip.PutNextEntry(new ZipEntry(prefix + "/"));
            zip.Flush();
            foreach (var file in Directory.GetFiles(folder))
            {
                var bytes = File.ReadAllBytes(file);
                var crc = new Crc32();
                crc.Update(bytes);
                var entry = new ZipEntry(prefix + "/" + Path.GetFileName(file))
                {
                    DateTime = DateTime.Now,
                    Size = bytes.Length,
                    Crc = crc.Value,
                };
                zip.PutNextEntry(entry);
                zip.Write(bytes, 0, bytes.Length);
            }
        }
        catch (Exception e)
        {
            Logger.LogError("ZipDirectory error: " + e.Message);
            result = false;
        }
        foreach (var sub in Directory.GetDirectories(folder))
        {
            if (!ZipFolder(sub, prefix, zip)) return false;
        }
        return result;
    }

    /// <summary>
    /// An archive of the listed files, each named by its path without the first
    /// (relativeFolderName length + 1) characters; '\' becomes '/' in the names (the caller's array
    /// is changed in place). A missing file raises an error after the archive is closed.
    /// </summary>
    public static int ZipFiles(string destZipPath, string[] srcFiles, string relativeFolderName, string? password, int level)
    {
        relativeFolderName = (relativeFolderName ?? string.Empty).Replace('\\', '/');
        for (int i = 0; i < srcFiles.Length; i++) srcFiles[i] = srcFiles[i].Replace('\\', '/');
        using var fs = File.Create(destZipPath);
        using var zip = new ZipOutputStream(fs);
        try
        {
            zip.SetLevel(level);
            if (!string.IsNullOrWhiteSpace(password)) zip.Password = password;
            foreach (var file in srcFiles)
            {
                if (!File.Exists(file)) throw new FileNotFoundException("Zip source file not found: " + file, file);
                var bytes = File.ReadAllBytes(file);
                var crc = new Crc32();
                crc.Update(bytes);
                var cut = Math.Min(file.Length, relativeFolderName.Length + 1);
                var entry = new ZipEntry(file[cut..]) { DateTime = DateTime.Now, Size = bytes.Length, Crc = crc.Value };
                zip.PutNextEntry(entry);
                zip.Write(bytes, 0, bytes.Length);
            }
        }
        finally
        {
            zip.Finish();
        }
        return srcFiles.Length;
    }

    public static bool UnZip(string fileToUnZip, string zipedFolder) => UnZip(fileToUnZip, zipedFolder, null, null);

    /// <summary>
    /// Extracts the archive into <paramref name="zipedFolder"/> (created when missing). An archive
    /// on disk is read through its central directory, so entries written with data descriptors (by
    /// tools writing to a pipe) extract too; a source that cannot seek (a named pipe) is read entry
    /// by entry. Entries whose path would land outside the folder are skipped; with
    /// <paramref name="limitPath"/> only entries whose target path contains it are written. False on
    /// any failure (what was written stays), or once more than <see cref="maxExtractBytes"/> were written.
    /// </summary>
    public static bool UnZip(string fileToUnZip, string zipedFolder, string? password, string? limitPath)
    {
        if (!File.Exists(fileToUnZip)) return false;
        try
        {
            Directory.CreateDirectory(zipedFolder);
            var target = new ExtractTarget(zipedFolder, limitPath, fileToUnZip);
            using var fs = File.OpenRead(fileToUnZip);
            if (fs.CanSeek)
            {
                ICSharpCode.SharpZipLib.Zip.ZipFile? zip = null;
                try { zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(fs, leaveOpen: true); }
                catch (ZipException e)
                {
                    // No readable central directory (an archive cut short): what its entries still hold is read in order.
                    Vorn.Engine.Debug.LogWarning($"UnZip: {fileToUnZip} has no readable central directory ({e.Message}); reading its entries in order");
                    fs.Position = 0;
                }
                if (zip != null)
                {
                    using (zip)
                    {
                        if (!string.IsNullOrEmpty(password)) zip.Password = password;
                        foreach (ZipEntry entry in zip)
                        {
                            if (!target.Extract(entry, () => zip.GetInputStream(entry))) return false;
                        }
                    }
                    return true;
                }
            }
            using var stream = new ZipInputStream(fs);
            if (!string.IsNullOrEmpty(password)) stream.Password = password;
            ZipEntry? next;
            while ((next = stream.GetNextEntry()) != null)
            {
                if (!target.Extract(next, () => stream)) return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("UnZip error: " + e.Message);
            return false;
        }
    }

    /// <summary>Where one extraction writes: the folder confinement, the path filter and the byte count.</summary>
    private sealed class ExtractTarget(string folder, string? limitPath, string source)
    {
        private readonly string _root = Path.GetFullPath(folder);
        private readonly byte[] _buffer = new byte[16 * 1024];
        private long _written;

        /// <summary>Writes one entry (or skips it); false once the extraction has written too much.</summary>
        public bool Extract(ZipEntry entry, Func<Stream> open)
        {
            if (string.IsNullOrEmpty(entry.Name)) return true;
            var name = entry.Name;
            if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\'))
            {
                Vorn.Engine.Debug.LogWarning("UnZip: skipped an entry with an absolute path: " + name);
                return true;
            }
            var target = Path.Combine(folder, name);
            bool isFolder = name.EndsWith('/') || name.EndsWith('\\');
            var full = Vorn.Engine.ContentPaths.Resolve(_root, name);
            if (full == null)
            {
                Vorn.Engine.Debug.LogWarning("UnZip: skipped an entry outside the target folder: " + name);
                return true;
            }
            if (!string.IsNullOrEmpty(limitPath) && !target.Contains(limitPath, StringComparison.Ordinal)) return true;
            if (isFolder)
            {
                Directory.CreateDirectory(full);
                return true;
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var outFile = File.Create(full);
            var input = open();
            int n;
            while ((n = input.Read(_buffer, 0, _buffer.Length)) > 0)
            {
                _written += n;
                if (_written > maxExtractBytes)
                {
                    Vorn.Engine.Debug.LogError($"UnZip: stopped, more than {maxExtractBytes} bytes to write from {source}");
                    return false;
                }
                outFile.Write(_buffer, 0, n);
            }
            return true;
        }
    }

    /// <summary>Deflates bytes in memory (raw deflate at level 6).</summary>
    public static byte[] Encode(byte[] bin)
    {
        using var ms = new MemoryStream();
        using (var deflate = new DeflaterOutputStream(ms, new Deflater(6, true)) { IsStreamOwner = false })
        {
            deflate.Write(bin ?? Array.Empty<byte>(), 0, bin?.Length ?? 0);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Inflates bytes made by <see cref="Encode"/>, reading 4096 bytes at a time. The output is
    /// counted before it is kept: more than <see cref="maxExtractBytes"/> (or than one array can
    /// hold) raises <see cref="InvalidDataException"/> "Decode: more than the allowed output" having
    /// held no more than a read buffer, and a sound stream is inflated into an array of its exact size.
    /// </summary>
    public static byte[] Decode(byte[] bin)
    {
        bin ??= Array.Empty<byte>();
        long cap = Math.Min(maxExtractBytes, Array.MaxLength);
        var buffer = new byte[4096];
        long size = 0;
        using (var count = new InflaterInputStream(new MemoryStream(bin, writable: false), new Inflater(true)))
        {
            int n;
            while ((n = count.Read(buffer, 0, buffer.Length)) > 0)
            {
                size += n;
                if (size > cap) throw new InvalidDataException("Decode: more than the allowed output");
            }
        }
        var result = new byte[size];
        using var input = new InflaterInputStream(new MemoryStream(bin, writable: false), new Inflater(true));
        int at = 0;
        while (at < result.Length)
        {
            int n = input.Read(result, at, Math.Min(buffer.Length, result.Length - at));
            if (n <= 0) break;
            at += n;
        }
        return result;
    }
}
