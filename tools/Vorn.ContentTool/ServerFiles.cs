using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Vorn.ContentTool;

/// <summary>
/// The files a content server holds besides the engine's bundles: the wrap of bundle files, the
/// path map "fm.dat", the version file "version.txt", the file list "files.txt" and the whole
/// archive "whole.zip".
/// </summary>
public static class ServerFiles
{
    public const string PathMapFileName = "fm.dat";
    public const string VersionFileName = "version.txt";
    public const string FileListFileName = "files.txt";
    public const string WholeArchiveFileName = "whole.zip";

    /// <summary>The time stamp of every entry of the whole archive, so the same content gives the same archive bytes.</summary>
    public static readonly DateTime WholeArchiveEntryTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The names the content server needs for itself; no bundle may be stored under one of them.</summary>
    public static bool IsServerFileName(string name) =>
        name.Equals(PathMapFileName, StringComparison.OrdinalIgnoreCase) || name.Equals(VersionFileName, StringComparison.OrdinalIgnoreCase)
        || name.Equals(FileListFileName, StringComparison.OrdinalIgnoreCase) || name.Equals(WholeArchiveFileName, StringComparison.OrdinalIgnoreCase);

    private static readonly UTF8Encoding _utf8 = new(false, true);

    /// <summary>
    /// The bytes as stored: the body XOR-ed with <paramref name="key"/> at the head, every
    /// (<paramref name="gap"/> + 1)-th middle byte and the tail, then <paramref name="filler"/>
    /// filler bytes at each end. The filler is drawn from a generator seeded by the body, so the
    /// same content always gives the same file (and the same digest in "files.txt"). The input
    /// array is left unchanged.
    /// </summary>
    public static byte[] Wrap(byte[] bytes, byte filler, byte key, int gap)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (gap < 0) throw new ContentBuildException($"the XOR gap must be 0 or more, not {gap}");
        var body = bytes;
        if (key != 0)
        {
            body = (byte[])bytes.Clone();
            EncryptUtils.EncryptXOR(body, key, gap);
        }
        if (filler == 0) return body;
        var saved = Vorn.Engine.Random.state;
        try
        {
            Vorn.Engine.Random.InitState(BinaryPrimitives.ReadInt32LittleEndian(MD5.HashData(body)));
            return EncryptUtils.AddDirty(body, filler);
        }
        finally
        {
            Vorn.Engine.Random.state = saved;
        }
    }

    /// <summary>The path map's bytes before wrapping: each pair as two strings, each a 32-bit big-endian byte count and UTF-8 bytes.</summary>
    public static byte[] PathMapBytes(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        using var ms = new MemoryStream();
        Span<byte> len = stackalloc byte[4];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs)
        {
            if (!seen.Add(key)) throw new ContentBuildException($"the path map would hold '{key}' twice");
            foreach (var s in new[] { key, value })
            {
                var b = _utf8.GetBytes(s);
                BinaryPrimitives.WriteInt32BigEndian(len, b.Length);
                ms.Write(len);
                ms.Write(b);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The version file's text: version, language, the stride followed by the key as three digits,
    /// the filler length; lines separated by CR LF, no line break at the end.
    /// </summary>
    public static string VersionText(double version, string language, int gap, byte key, byte filler)
    {
        if (!double.IsFinite(version) || version <= 0) throw new ContentBuildException($"the content version must be a number above 0, not {version.ToString(CultureInfo.InvariantCulture)}");
        if (string.IsNullOrWhiteSpace(language) || language.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw new ContentBuildException($"the language code '{language}' must be one word");
        if (gap < 0) throw new ContentBuildException($"the XOR gap must be 0 or more, not {gap}");
        return string.Format(CultureInfo.InvariantCulture, "{0}\r\n{1}\r\n{2}{3:d3}\r\n{4}", version, language, gap, key, filler);
    }

    /// <summary>The file list line of one written file.</summary>
    public static ListedFile List(string outputFolder, string relativeName)
    {
        var path = Path.Combine(outputFolder, relativeName);
        return new ListedFile(relativeName, EncryptUtils.md5file(path), new FileInfo(path).Length);
    }

    /// <summary>The file list's text: one line per file, each ended by a line break.</summary>
    public static string FileListText(IEnumerable<ListedFile> files)
    {
        var sb = new StringBuilder();
        foreach (var f in files)
        {
            if (f.Name.Contains('|') || f.Name.Contains('\n') || f.Name.Contains('\r'))
                throw new ContentBuildException($"the file name '{f.Name}' cannot be listed in {FileListFileName}");
            sb.Append(f.ToString()).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes the whole archive: a deflate zip holding every listed file under its listed name
    /// (with '/' between folders, no folder entries), then "files.txt", then "version.txt" as the
    /// last entry, all with one fixed time stamp. Written through a temporary file beside it.
    /// </summary>
    public static void WriteWholeArchive(string outputFolder, IEnumerable<ListedFile> files, string archivePath)
    {
        var temp = archivePath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (var name in files.Select(f => f.Name).Append(FileListFileName).Append(VersionFileName))
                {
                    var entry = zip.CreateEntry(name.Replace('\\', '/'), CompressionLevel.Optimal);
                    entry.LastWriteTime = WholeArchiveEntryTime;
                    using var target = entry.Open();
                    using var source = File.OpenRead(Path.Combine(outputFolder, name));
                    source.CopyTo(target);
                }
            }
            File.Move(temp, archivePath, true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The stored relative name of a bundle under <paramref name="mode"/>.</summary>
    public static string StoredName(string fullName, string suffix, StoredNameMode mode) => mode switch
    {
        StoredNameMode.Hashed => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(fullName))) + suffix.ToLowerInvariant(),
        StoredNameMode.Flat => fullName.Replace('/', '_'),
        _ => fullName,
    };
}
