using System.Text;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The pending records of one remote-text cache file and their delayed write. Records queue on the
/// main thread; 20 s after the first pending one a pool-thread timer appends them all to the file.
/// </summary>
internal sealed class RemoteTextCache
{
    public const string FileName = "LanguageRemote.txt";
    public const int SaveDelayMs = 20000;

    private static readonly byte[] _bom = { 0xEF, 0xBB, 0xBF };

    private readonly object _gate = new();
    private List<string> _list = new();
    private ITimer? _timer;
    private string? _localPath;

    /// <summary>The time source of the save timer.</summary>
    public TimeProvider clock = TimeProvider.System;

    public string RemotePath = "";

    /// <summary>The full path of the cache file, or none until a folder is set.</summary>
    public string? LocalPath
    {
        get { lock (_gate) return _localPath; }
        set { lock (_gate) _localPath = value == null ? null : value + "/" + FileName; }
    }

    /// <summary>Pending records (a copy).</summary>
    public List<string> Pending
    {
        get { lock (_gate) return new List<string>(_list); }
    }

    public bool TimerPending
    {
        get { lock (_gate) return _timer != null; }
    }

    /// <summary>Stores the text in the table and queues its record. A text that could break the file's record format is shown but not cached.</summary>
    public void SaveText(int id, string content)
    {
        content ??= "";
        Localization.Instance.Add(id, content);
        if (content.Contains("]]", StringComparison.Ordinal) || content.Contains('\r'))
        {
            Debug.LogWarning(string.Format("远程文本{0}含有\"]]\"或回车,不写入缓存", id));
            return;
        }
        lock (_gate)
        {
            _list.Add("\r--[[" + id + "=" + content + "]]--");
            _timer ??= clock.CreateTimer(_ => FlushSafely(), null, TimeSpan.FromMilliseconds(SaveDelayMs), Timeout.InfiniteTimeSpan);
        }
    }

    private void FlushSafely()
    {
        try { Flush(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The timer's work, on a pool thread: takes the records and the path under the lock and appends the records. Never throws.</summary>
    internal void Flush()
    {
        List<string> records;
        string? path;
        lock (_gate)
        {
            records = _list;
            _list = new List<string>();
            _timer?.Dispose();
            _timer = null;
            path = _localPath;
            if (path == null)
            {
                // Nothing to write to yet: keep the records for a later save.
                _list.InsertRange(0, records);
                Debug.LogWarning("远程文本缓存路径未设置,暂不写入");
                return;
            }
        }
        if (records.Count == 0) return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var sb = new StringBuilder();
            foreach (var r in records) sb.Append(r).Append('\n');
            var bytes = Encoding.UTF8.GetBytes(sb.ToString());
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            if (fs.Length == 0) fs.Write(_bom);
            fs.Write(bytes);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("远程文本缓存写入失败:{0} {1}", path, e.Message));
            lock (_gate) _list.InsertRange(0, records);
        }
    }

    /// <summary>The whole cache file as UTF-8 text; a missing file is created empty.</summary>
    public string GetAllText()
    {
        var path = LocalPath;
        if (path == null)
        {
            Debug.LogError("远程文本缓存路径未设置");
            return "";
        }
        try
        {
            if (File.Exists(path))
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var reader = new StreamReader(fs, Encoding.UTF8, true);
                return reader.ReadToEnd();
            }
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (File.Create(path)) { }
            return "";
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("远程文本缓存读取失败:{0} {1}", path, e.Message));
            return "";
        }
    }

    /// <summary>Drops the pending records; a pending timer still fires and writes whatever is pending then.</summary>
    public void Clear()
    {
        lock (_gate) _list.Clear();
    }
}
