using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Update;

/// <summary>
/// The whole-package step: downloads "whole.zip" from the content root and unpacks it into the
/// writable folder, each file through a temporary file and a rename. The archive's "version.txt"
/// is written only once every file of the archive's "files.txt" is in place with its listed size
/// and digest; otherwise the local version is cleared, so the next start tries again. A failed
/// download or a broken archive ends the step quietly; the incremental step then fetches what is
/// missing.
/// </summary>
[LuaExpose]
public sealed class UpdaterDownloadFull : Behaviour
{
    public const string WHOLE_FILE_NAME = "whole.zip";

    /// <summary>Bytes unpacked between two progress posts (0.4 MiB).</summary>
    internal const int ReportBytes = 419430;

    internal const int CopyBuffer = 2048;

    public Delegates.D? onCompelte;

    public Updater? updater;

    private WebRequest? _downLoadWWW;
    private bool _completed;

    protected override void Start() => StartCoroutine(Run());

    protected override void OnDestroy()
    {
        _downLoadWWW?.Dispose();
        _downLoadWWW = null;
    }

    protected override void Update()
    {
        var w = _downLoadWWW;
        if (w == null || w.result is not (WebRequestResult.InProgress or WebRequestResult.Success)) return;
        long received = (long)w.downloadedBytes;
        float fraction = w.downloadProgress;
        // While no length is known the total is not either.
        long total = fraction > 0 ? (long)Math.Floor(received / (double)fraction) : 0;
        Updater.Post(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, (int)Math.Min(int.MaxValue, received), (int)Math.Min(int.MaxValue, total));
    }

    /// <summary>Calls <see cref="onCompelte"/> (once).</summary>
    [LuaIgnore]
    public void Complete()
    {
        if (_completed) return;
        _completed = true;
        onCompelte?.Invoke();
    }

    private IEnumerator Run()
    {
        var steps = DownloadAndUnpack();
        while (true)
        {
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch (Exception e) when (e is not UpdateStoppedException)
            {
                // Any failure while writing, opening or unpacking ends the step; the content is
                // then not vouched for, and the incremental step fetches what is missing.
                Logger.LogFormat("整包解压失败：{0}", e.Message);
                ForgetVersion();
                UpdateFiles.Delete(updater!.localUrl + "/" + WHOLE_FILE_NAME);
                break;
            }
            if (!more) break;
            yield return steps.Current;
        }
        Complete();
    }

    private void ForgetVersion()
    {
        updater!.persistentVsn.Clear();
        UpdateFiles.Delete(updater.localUrl + "/" + UpdaterVersionInfo.FILE_NAME);
    }

    private IEnumerator DownloadAndUnpack()
    {
        var up = updater!;
        var local = up.localUrl!;
        var url = UpdateNames.ServerAddress(up.updateUrl!, WHOLE_FILE_NAME, UpdateNames.Stamp());
        _downLoadWWW = WebRequest.Get(url);
        yield return _downLoadWWW.SendWebRequest();
        if (_downLoadWWW.result != WebRequestResult.Success)
        {
            _downLoadWWW.Dispose();
            _downLoadWWW = null;
            yield break;
        }
        long archiveSize = (long)_downLoadWWW.downloadedBytes;
        var body = _downLoadWWW.downloadHandler!.data ?? [];
        var archive = local + "/" + WHOLE_FILE_NAME;
        // A local version file (of version 0) must not outlive a half-unpacked archive.
        UpdateFiles.Delete(local + "/" + UpdaterVersionInfo.FILE_NAME);
        UpdateFiles.Write(archive, body);
        _downLoadWWW.Dispose();
        _downLoadWWW = null;
        if (!File.Exists(archive))
        {
            Debug.LogError(string.Format("解压文件不存在:{0}", archive));
            yield break;
        }
        UpdateFiles.CreateDirectory(local);

        var unpacked = new Dictionary<string, string>(StringComparer.Ordinal);
        byte[]? listBytes = null, versionBytes = null;
        var counter = new UnpackCounter(archiveSize);
        using (var stream = new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Read))
        {
            foreach (var entry in zip.Entries)
            {
                var name = entry.FullName;
                if (name.Length == 0) continue;
                if (name == UpdaterFilesInfo.FILE_NAME) listBytes = ReadSmall(entry, counter);
                else if (name == UpdaterVersionInfo.FILE_NAME) versionBytes = ReadSmall(entry, counter);
                else if (name.EndsWith('/'))
                {
                    if (UpdateNames.Resolve(local, name.TrimEnd('/')) is { } folder) UpdateFiles.CreateDirectory(folder);
                }
                else if (UpdateNames.Resolve(local, name) is not { } target) Debug.LogWarning("whole.zip: skipped the entry '" + name + "', which would lead outside the content folder");
                else unpacked[name] = Unpack(entry, target, counter);

                if (counter.sinceReport > ReportBytes)
                {
                    counter.sinceReport = 0;
                    yield return null;
                    Updater.Post(Updater.NOTI_UPDATE_UNPACK_PROGRESS, (int)Math.Min(int.MaxValue, counter.total), (int)Math.Min(int.MaxValue, archiveSize));
                }
            }
        }
        UpdateFiles.Delete(archive);
        UpdateFiles.Delete(local + "/" + UpdaterFilesInfo.FILE_NAME);
        if (Check(local, listBytes, unpacked) && versionBytes != null)
            UpdateFiles.Write(local + "/" + UpdaterVersionInfo.FILE_NAME, versionBytes);
    }

    /// <summary>
    /// Whether every file of the archive's list is in place with its listed size and digest. On
    /// the first that is not (or without a list), the local version is cleared.
    /// </summary>
    private bool Check(string local, byte[]? listBytes, Dictionary<string, string> unpacked)
    {
        if (listBytes == null)
        {
            ForgetVersion();
            return false;
        }
        var list = new UpdaterFilesInfo();
        list.Decode(Encoding.UTF8.GetString(listBytes));
        foreach (var entry in list.datas ?? [])
        {
            var path = UpdateNames.Resolve(local, entry.name);
            if (path == null) continue;
            bool ok = unpacked.TryGetValue(entry.name, out var digest)
                ? File.Exists(path) && new FileInfo(path).Length == entry.Size && string.Equals(digest, entry.md5?.Trim(), StringComparison.OrdinalIgnoreCase)
                : UpdateNames.FileMatches(path, entry);
            if (ok) continue;
            Logger.LogFormat("{0}中，记录了{1}，在本地找不到对应的文件{2}。此时文件存在缺失，删除{0}文件。", UpdaterFilesInfo.FILE_NAME, entry.name, path);
            ForgetVersion();
            return false;
        }
        return true;
    }

    /// <summary>Unpacks one entry through a temporary file beside the target; returns the MD5 of its bytes.</summary>
    internal static string Unpack(ZipArchiveEntry entry, string target, UnpackCounter counter)
    {
        var dir = Path.GetDirectoryName(target)!;
        UpdateFiles.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(target) + ".unpack");
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[CopyBuffer];
        using (var input = entry.Open())
        using (var output = UpdateFiles.Create(temp))
        {
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                counter.Add(n);
                output.Write(buffer, 0, n);
                md5.AppendData(buffer, 0, n);
            }
        }
        UpdateFiles.Move(temp, target);
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private static byte[] ReadSmall(ZipArchiveEntry entry, UnpackCounter counter)
    {
        using var input = entry.Open();
        using var ms = new MemoryStream();
        var buffer = new byte[CopyBuffer];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            counter.Add(n);
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>The unpacking's byte counters, with the limit of <see cref="ZipUtils.maxExtractBytes"/>.</summary>
    internal sealed class UnpackCounter(long archiveSize)
    {
        private long _all;

        /// <summary>Bytes unpacked, never above the archive's size.</summary>
        public long total;

        /// <summary>Bytes since the last progress post.</summary>
        public long sinceReport;

        public void Add(int n)
        {
            _all += n;
            if (_all > ZipUtils.maxExtractBytes) throw new InvalidDataException($"whole.zip holds more than {ZipUtils.maxExtractBytes} bytes");
            total = Math.Min(archiveSize, total + n);
            sinceReport += n;
        }
    }
}
