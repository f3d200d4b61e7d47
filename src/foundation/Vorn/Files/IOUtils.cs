using System.Text;
using System.Xml;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Reading, writing, copying and deleting the client's files and folders, saving textures as
/// image files and guessing a text file's encoding. The default text encoding is UTF-8.
/// Recursive deletes only work inside the application's data and cache folders
/// (<see cref="deletableRoots"/>).
/// </summary>
[Vorn.Lua.LuaExpose]
public static class IOUtils
{
    private static readonly Encoding _defaultEncoding = new UTF8Encoding(false);

    /// <summary>
    /// The folders under which recursive deletes may work: the writable data folder and the cache
    /// folder of the application, unless set otherwise by the host.
    /// </summary>
    [Vorn.Lua.LuaIgnore]
    public static Func<IEnumerable<string>> deletableRoots { get; set; } = () => new[] { Application.persistentDataPath, Application.temporaryCachePath };

    public static string ReadAllText(string fileName)
    {
        if (!File.Exists(fileName))
        {
            Vorn.Engine.Debug.LogWarning("IOUtils.ReadAllText error: 文件不存在,path = " + fileName);
            return string.Empty;
        }
        return File.ReadAllText(fileName, _defaultEncoding);
    }

    public static string[]? ReadAllLines(string fileName)
    {
        if (!File.Exists(fileName))
        {
            Vorn.Engine.Debug.LogWarning("IOUtils.ReadAllText error: 文件不存在,path = " + fileName);
            return null;
        }
        return File.ReadAllLines(fileName, _defaultEncoding);
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>, creating its folder when missing. The bytes
    /// go to a temporary file beside the target first, which then takes the target's place, so the
    /// old file is never lost: on failure it stays as it was, the error is logged and the result is
    /// false.
    /// </summary>
    public static bool WriteFile(string fileName, byte[] bytes)
    {
        Logger.LogFormat("正在写入文件： {0}", fileName);
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(fileName);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            temp = Path.Combine(dir ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes ?? Array.Empty<byte>());
                fs.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
        }
        catch (Exception e)
        {
            Logger.LogError("WriteFile error: " + fileName + " " + e);
            if (temp != null) { try { File.Delete(temp); } catch { /* best effort */ } }
            return false;
        }
        Logger.LogFormat("写入本地完成：{0}", fileName);
        SkipBackup.Add(fileName);
        return true;
    }

    public static void WriteFile(string fileName, string content) => WriteFile(fileName, content, _defaultEncoding);

    /// <summary>Creates or truncates the file and writes the encoded text; no folder is created, nothing is logged.</summary>
    public static void WriteFile(string fileName, string content, Encoding encoding) =>
        File.WriteAllText(fileName, content ?? string.Empty, encoding ?? _defaultEncoding);

    /// <summary>Saves the document as UTF-8 without a byte-order mark, one tab per level, creating the folder when missing.</summary>
    public static void WriteFile(string fileName, XmlDocument xmlDocument)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(fileName));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        var settings = new XmlWriterSettings
        {
            Encoding = _defaultEncoding,
            Indent = true,
            IndentChars = "\t",
            NewLineHandling = NewLineHandling.Replace,
        };
        using var writer = XmlWriter.Create(fileName, settings);
        xmlDocument.Save(writer);
    }

    /// <summary>
    /// Copies a file, creating the destination folder when missing; an existing destination is
    /// replaced only with <paramref name="overwrite"/> (otherwise the file system's error reaches the
    /// caller); the source is deleted after with <paramref name="delSource"/>. A missing source, or
    /// a destination that is the source itself, logs an error and copies nothing.
    /// </summary>
    public static void CopyFile(string sourcePath, string destinationPath, bool overwrite, bool delSource)
    {
        if (!File.Exists(sourcePath))
        {
            Vorn.Engine.Debug.LogError(string.Format("CopyFile Error,源文件不存在:{0}", sourcePath));
            return;
        }
        if (SamePath(sourcePath, destinationPath))
        {
            Vorn.Engine.Debug.LogError(string.Format("CopyFile Error,源路径等于目标路径:{0}", sourcePath));
            return;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(destinationPath));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        File.Copy(sourcePath, destinationPath, overwrite);
        if (delSource) File.Delete(sourcePath);
    }

    /// <summary>Deletes an existing file; a missing file is no error; a failure is logged.</summary>
    public static void DeleteFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            File.Delete(path);
            Logger.LogFormat("删除文件完成：{0}", path);
        }
        catch (Exception e)
        {
            Logger.LogError("DeleteFile error: " + path + " " + e);
        }
    }

    /// <summary>Deletes every file matching the pattern ("png" is taken as "*.png"); returns how many matched.</summary>
    public static int DeleteFilesByPattern(string directoryPath, string searchPattern, SearchOption searchOption)
    {
        if (!Directory.Exists(directoryPath))
        {
            Vorn.Engine.Debug.LogError("DeleteFileByType失败，目标不存在。directoryPath=" + directoryPath);
            return 0;
        }
        if (!CheckDeletable(directoryPath)) return 0;
        searchPattern ??= string.Empty;
        if (!searchPattern.StartsWith("*.", StringComparison.Ordinal)) searchPattern = "*." + searchPattern;
        var files = Directory.GetFiles(directoryPath, searchPattern, searchOption);
        foreach (var f in files) File.Delete(f);
        return files.Length;
    }

    /// <summary>Copies every file and subfolder into the destination (created when missing); existing files are replaced.</summary>
    public static void CopyDirectory(string sourcePath, string destinationPath)
    {
        Directory.CreateDirectory(destinationPath);
        foreach (var entry in new DirectoryInfo(sourcePath).GetFileSystemInfos())
        {
            var target = Path.Combine(destinationPath, entry.Name);
            if (entry is DirectoryInfo) CopyDirectory(entry.FullName, target);
            else
            {
                if (File.Exists(target)) File.Delete(target);
                File.Copy(entry.FullName, target);
            }
        }
    }

    /// <summary>As <see cref="CopyDirectory(string, string)"/>, skipping every entry whose full path contains one of <paramref name="ignores"/>; nothing for a missing source.</summary>
    public static void CopyDirectory(string sourcePath, string destinationPath, string[]? ignores)
    {
        if (!Directory.Exists(sourcePath)) return;
        Directory.CreateDirectory(destinationPath);
        foreach (var entry in new DirectoryInfo(sourcePath).GetFileSystemInfos())
        {
            if (ignores != null && ignores.Any(i => !string.IsNullOrEmpty(i) && entry.FullName.Contains(i, StringComparison.Ordinal))) continue;
            var target = Path.Combine(destinationPath, entry.Name);
            if (entry is DirectoryInfo) CopyDirectory(entry.FullName, target, ignores);
            else File.Copy(entry.FullName, target, true);
        }
    }

    /// <summary>Clears the folder, then deletes it.</summary>
    public static void DeleteDirectory(string sourcePath)
    {
        if (!CheckDeletable(sourcePath)) return;
        ClearDirectory(sourcePath);
        Directory.Delete(sourcePath);
    }

    /// <summary>Deletes everything inside the folder; the folder stays. Nothing for a missing folder.</summary>
    public static void ClearDirectory(string sourcePath)
    {
        if (!Directory.Exists(sourcePath)) return;
        if (!CheckDeletable(sourcePath)) return;
        foreach (var f in Directory.GetFiles(sourcePath)) File.Delete(f);
        foreach (var d in Directory.GetDirectories(sourcePath)) Directory.Delete(d, true);
    }

    /// <summary>True when the folder is missing or holds no file at any depth.</summary>
    public static bool DirectoryIsEmpty(string dir) =>
        !Directory.Exists(dir) || Directory.GetFiles(dir, "*.*", SearchOption.AllDirectories).Length == 0;

    /// <summary>Deletes every subfolder (at any depth) that holds no file; the root stays.</summary>
    public static void ClearEmptyDir(string rootDir)
    {
        if (!Directory.Exists(rootDir) || !CheckDeletable(rootDir)) return;
        foreach (var d in Directory.GetDirectories(rootDir, "*", SearchOption.AllDirectories))
        {
            if (Directory.Exists(d) && DirectoryIsEmpty(d)) Directory.Delete(d, true);
        }
    }

    /// <summary>The matching files, without those whose extension (with its dot, exact) is in <paramref name="ignoreExtension"/>; none for a missing folder.</summary>
    public static string[]? GetFiles(string path, string searchPattern, SearchOption searchOption, string[]? ignoreExtension)
    {
        if (!Directory.Exists(path)) return null;
        var files = Directory.GetFiles(path, searchPattern, searchOption);
        if (ignoreExtension == null || ignoreExtension.Length == 0) return files;
        return files.Where(f => !ignoreExtension.Contains(Path.GetExtension(f), StringComparer.Ordinal)).ToArray();
    }

    /// <summary>True when both files exist and have equal MD5 digests.</summary>
    public static bool FileEqual(string filePath1, string filePath2) =>
        File.Exists(filePath1) && File.Exists(filePath2) && EncryptUtils.md5file(filePath1) == EncryptUtils.md5file(filePath2);

    /// <summary>The guessed text encoding of a file.</summary>
    public static Encoding GetType(string FILE_NAME)
    {
        using var fs = new FileStream(FILE_NAME, FileMode.Open, FileAccess.Read);
        return GetType(fs);
    }

    /// <summary>
    /// The guessed text encoding of a stream: UTF-8 when its bytes are valid UTF-8, otherwise by
    /// the first bytes (FE FF 00 big-endian UTF-16, FF FE 41 little-endian UTF-16, EF BB BF
    /// UTF-8), else the default encoding.
    /// </summary>
    public static Encoding GetType(Stream fs)
    {
        using var ms = new MemoryStream();
        fs.CopyTo(ms);
        var bytes = ms.ToArray();
        if (IsUTF8Bytes(bytes)) return Encoding.UTF8;
        if (bytes.Length >= 3 && bytes[0] == 0xFE && bytes[1] == 0xFF && bytes[2] == 0x00) return Encoding.BigEndianUnicode;
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xFE && bytes[2] == 0x41) return Encoding.Unicode;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) return Encoding.UTF8;
        return _defaultEncoding;
    }

    [Vorn.Lua.LuaIgnore]
    public static bool IsUTF8Bytes(byte[] data)
    {
        int expected = 1;
        foreach (var b in data)
        {
            if (expected == 1)
            {
                if (b < 0x80) continue;
                int n = 0;
                var c = b;
                while ((c & 0x80) != 0) { n++; c <<= 1; }
                if (n == 1 || n >= 7) return false;
                expected = n;
            }
            else
            {
                if ((b & 0xC0) != 0x80) return false;
                expected--;
            }
        }
        if (expected > 1) throw new FormatException("非预期的byte格式");
        return true;
    }

    public static bool SavePNG(Texture2D texture2D, string directory, string pngName) => SaveTex(texture2D, directory + "/" + pngName + ".png");

    public static bool SavePNG(RenderTexture rt, string directory, string pngName)
    {
        SaveTex(rt, directory + "/" + pngName + ".png");
        return true;
    }

    public static bool SavePNG(Texture inputTex, Shader outputShader, string directory, string pngName)
    {
        SaveTex(inputTex, outputShader, directory + "/" + pngName + ".png");
        return true;
    }

    /// <summary>Encodes by the path's ending (.png/.PNG, .jpg/.JPG, .tga/.TGA; .exr/.EXR is not supported here and gives false) and writes the file.</summary>
    public static bool SaveTex(Texture2D texture2D, string path)
    {
        byte[]? bytes = null;
        if (path.EndsWith(".png", StringComparison.Ordinal) || path.EndsWith(".PNG", StringComparison.Ordinal)) bytes = texture2D.EncodeToPNG();
        else if (path.EndsWith(".jpg", StringComparison.Ordinal) || path.EndsWith(".JPG", StringComparison.Ordinal)) bytes = texture2D.EncodeToJPG();
        else if (path.EndsWith(".tga", StringComparison.Ordinal) || path.EndsWith(".TGA", StringComparison.Ordinal)) bytes = texture2D.EncodeToTGA();
        else if (path.EndsWith(".exr", StringComparison.Ordinal) || path.EndsWith(".EXR", StringComparison.Ordinal))
        {
            Vorn.Engine.Debug.LogError("SaveTex: EXR encoding is not available: " + path);
            return false;
        }
        if (bytes == null) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
        return true;
    }

    /// <summary>
    /// Copies a render texture's pixels into a readable texture of its size. The renderer that owns
    /// the render textures' pixels (the desktop host) sets it; without one the copy stays clear.
    /// </summary>
    [Vorn.Lua.LuaIgnore]
    public static Action<RenderTexture, Texture2D>? renderTextureReader { get; set; }

    /// <summary>Saves what the render texture holds (read back through <see cref="renderTextureReader"/>) as an image file.</summary>
    public static bool SaveTex(RenderTexture rt, string path)
    {
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        var copy = new Texture2D(rt.width, rt.height, TextureFormat.ARGB32, false);
        try
        {
            renderTextureReader?.Invoke(rt, copy);
            SaveTex(copy, path);
        }
        finally
        {
            EngineObject.Destroy(copy);
            RenderTexture.active = previous;
        }
        return true;
    }

    /// <summary>Draws the texture through a material of <paramref name="outputShader"/> into a temporary render texture and saves that.</summary>
    public static bool SaveTex(Texture inputTex, Shader outputShader, string path)
    {
        var rt = RenderTexture.GetTemporary(inputTex.width, inputTex.height, 0, RenderTextureFormat.ARGB32);
        try
        {
            Graphics.Blit(inputTex, rt, new Material(outputShader));
            SaveTex(rt, path);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(rt);
        }
        return true;
    }

    private static bool SamePath(string a, string b)
    {
        try
        {
            var fa = Path.GetFullPath(a).TrimEnd('/', '\\');
            var fb = Path.GetFullPath(b).TrimEnd('/', '\\');
            return string.Equals(fa, fb, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch
        {
            return a == b;
        }
    }

    /// <summary>True when a recursive delete may work in <paramref name="path"/>; logs an error otherwise.</summary>
    internal static bool CheckDeletable(string path)
    {
        string full;
        try
        {
            if (string.IsNullOrWhiteSpace(path) || !Path.IsPathRooted(path)) throw new ArgumentException("not rooted");
            full = Path.GetFullPath(path).TrimEnd('/', '\\');
            var root = Path.GetPathRoot(Path.GetFullPath(path))?.TrimEnd('/', '\\') ?? string.Empty;
            if (full.Length == 0 || full == root) throw new ArgumentException("root");
        }
        catch
        {
            Vorn.Engine.Debug.LogError("IOUtils: refusing to delete in the path '" + path + "'");
            return false;
        }
        foreach (var root in deletableRoots())
        {
            if (!string.IsNullOrEmpty(root) && Vorn.Engine.ContentPaths.IsInside(root, full, allowRoot: true)) return true;
        }
        Vorn.Engine.Debug.LogError("IOUtils: refusing to delete outside the application's data and cache folders: '" + path + "'");
        return false;
    }
}
