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
    /// Extracts the archive into <paramref name="zipedFolder"/> (created when missing). Entries
    /// whose path would land outside the folder are skipped; with <paramref name="limitPath"/> only
    /// entries whose target path contains it are written. False on any failure (what was written
    /// stays), or once more than <see cref="maxExtractBytes"/> were written.
    /// </summary>
    public static bool UnZip(string fileToUnZip, string zipedFolder, string? password, string? limitPath)
    {
        if (!File.Exists(fileToUnZip)) return false;
        try
        {
            Directory.CreateDirectory(zipedFolder);
            var root = Path.GetFullPath(zipedFolder);
            long written = 0;
            var buffer = new byte[2048];
            using var fs = File.OpenRead(fileToUnZip);
            using var zip = new ZipInputStream(fs);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            ZipEntry? entry;
            while ((entry = zip.GetNextEntry()) != null)
            {
                if (string.IsNullOrEmpty(entry.Name)) continue;
                var name = entry.Name;
                if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\'))
                {
                    Vorn.Engine.Debug.LogWarning("UnZip: skipped an entry with an absolute path: " + name);
                    continue;
                }
                var target = Path.Combine(zipedFolder, name);
                bool isFolder = name.EndsWith('/') || name.EndsWith('\\');
                var full = Vorn.Engine.ContentPaths.Resolve(root, name);
                if (full == null)
                {
                    Vorn.Engine.Debug.LogWarning("UnZip: skipped an entry outside the target folder: " + name);
                    continue;
                }
                if (!string.IsNullOrEmpty(limitPath) && !target.Contains(limitPath, StringComparison.Ordinal)) continue;
                if (isFolder)
                {
                    Directory.CreateDirectory(full);
                    continue;
                }
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var outFile = File.Create(full);
                int n;
                while ((n = zip.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > maxExtractBytes)
                    {
                        Vorn.Engine.Debug.LogError($"UnZip: stopped, more than {maxExtractBytes} bytes to write from {fileToUnZip}");
                        return false;
                    }
                    outFile.Write(buffer, 0, n);
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("UnZip error: " + e.Message);
            return false;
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

    /// <summary>Inflates bytes made by <see cref="Encode"/>, reading 4096 bytes at a time (at most <see cref="maxExtractBytes"/>).</summary>
    public static byte[] Decode(byte[] bin)
    {
        using var input = new InflaterInputStream(new MemoryStream(bin ?? Array.Empty<byte>()), new Inflater(true));
        using var ms = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (ms.Length + n > maxExtractBytes) throw new InvalidDataException("Decode: more than the allowed output");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
