using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Update;

/// <summary>
/// Brings the writable content folder into line with the server's "files.txt" in the background,
/// one file at a time: after a delay it fetches the list, compares every listed file with its
/// digest and fetches the missing and changed ones, then the server's "version.txt". Fetched
/// files are staged and checked (size and MD5) like the start-up update's, and go live together
/// through the staging journal, "version.txt" last, so the folder always holds one complete
/// version. Lives on its own scene object "LazyUpdater" (at most one).
/// <para>
/// The work runs off the main thread: a worker waits the delay and sends the first request, the
/// HTTP client's pool threads do the rest. Every step first checks the updater's cancellation,
/// and every pause waits on it, so <see cref="StopLazyUpdate"/> (or any destruction) ends the
/// chain at once: no request is sent and no file changes after it. <see cref="onCompelte"/> runs
/// on the main thread, only while the updater exists.
/// </para>
/// </summary>
[LuaExpose]
public sealed class LazyUpdater : Behaviour
{
    public const string ObjectName = "LazyUpdater";

    internal const int ComparePauseMs = 100;
    internal const int RetryPauseMs = 5000;

    /// <summary>Scales the 100 ms and 5 s pauses (tests shorten them); 1 in the game.</summary>
    internal static double pauseScale = 1;

    /// <summary>Called once, on the main thread, when every file has been fetched; null by default.</summary>
    public Delegates.D? onCompelte;

    internal string? updateUrl;
    internal string? localUrl;
    internal float delayTime;
    internal List<string> downLoadFiles = new();
    internal int downLoadIndex;
    private HttpDownloader? _crtLoader;
    private WorkerTask? _task;

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Dictionary<string, UpdaterFilesInfo.Data> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts a lazy update unless a scene object "LazyUpdater" exists (then nothing, whatever the
    /// arguments). The object is not kept across scene loads.
    /// </summary>
    public static void StartLazyUpdate(float delayTime, string updateUrl, string localUrl)
    {
        if (GameObject.Find(ObjectName) != null) return;
        var go = new GameObject(ObjectName);
        var lazy = go.AddComponent<LazyUpdater>();
        lazy.delayTime = delayTime;
        lazy.updateUrl = updateUrl;
        lazy.localUrl = localUrl;
    }

    /// <summary>Ends the lazy update at once and destroys its object, if there is one.</summary>
    public static void StopLazyUpdate()
    {
        var go = GameObject.Find(ObjectName);
        if (go == null) return;
        var lazy = go.GetComponent<LazyUpdater>();
        if (lazy != null) lazy.Halt();
        Destroy(go);
    }

    private bool Stopped => _cancel.IsCancellationRequested;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(updateUrl))
        {
            Logger.LogWarning("懒加载：无效的懒加载地址,跳过懒加载。url为空");
            return;
        }
        InitTask();
    }

    protected override void OnDestroy() => Halt();

    /// <summary>Cancels the chain, aborts the worker and disposes the current download.</summary>
    private void Halt()
    {
        HttpDownloader? loader;
        lock (_gate)
        {
            _cancel.Cancel();
            loader = _crtLoader;
            _crtLoader = null;
        }
        loader?.Dispose();
        if (_task != null && !_task.isAborted) _task.Abort();
        _task = null;
    }

    private void InitTask()
    {
        var delay = (int)(delayTime * 1000);
        _task = WorkerTask.Run(_ =>
        {
            if (!Pause(delay, scaled: false)) return;
            DownloadFiles();
        }, ObjectName);
        _task.ContinueOnMainThread(() => { });
    }

    /// <summary>Waits on the cancellation; false when the updater was stopped.</summary>
    private bool Pause(int milliseconds, bool scaled = true)
    {
        var ms = scaled ? (int)(milliseconds * pauseScale) : milliseconds;
        if (ms > 0) _cancel.Token.WaitHandle.WaitOne(ms);
        return !Stopped;
    }

    /// <summary>Sends <paramref name="loader"/> as the current download, unless the updater was stopped.</summary>
    private void Send(HttpDownloader loader)
    {
        lock (_gate)
        {
            if (Stopped) return;
            _crtLoader = loader;
        }
        loader.Begin();
    }

    private void Release(HttpDownloader loader)
    {
        lock (_gate)
        {
            if (_crtLoader == loader) _crtLoader = null;
        }
        loader.Dispose();
    }

    private void DownloadFiles()
    {
        if (Stopped) return;
        var address = UpdateNames.ServerAddress(updateUrl!, UpdaterFilesInfo.FILE_NAME, UpdateNames.Stamp());
        Send(new HttpDownloader(address, null, true, OnListLoaded, OnListFailed));
    }

    private void OnListLoaded(HttpDownloader loader)
    {
        var bytes = loader.Bytes ?? [];
        Release(loader);
        if (Stopped) return;
        Debug.LogWarning(string.Format("懒加载：取{0}成功", UpdaterFilesInfo.FILE_NAME));
        var text = StringUtils.BytesToString(bytes);
        var info = new UpdaterFilesInfo();
        info.Decode(text);
        if (!Compare(info)) return;
        DownLoad();
    }

    private void OnListFailed(HttpDownloader loader)
    {
        Release(loader);
        if (Stopped || UpdateFiles.crashed) return;
        Debug.LogWarning(string.Format("懒加载：取{0}失败,5秒后重新尝试", UpdaterFilesInfo.FILE_NAME));
        if (!Pause(RetryPauseMs)) return;
        DownloadFiles();
    }

    /// <summary>
    /// Lists the names to fetch: every entry whose file is missing or differs from its digest, then
    /// "version.txt" when there is at least one. Live files are never deleted here. False when stopped.
    /// </summary>
    private bool Compare(UpdaterFilesInfo info)
    {
        var local = localUrl!;
        lock (_gate)
        {
            if (Stopped) return false;
            // What an interrupted run left staged is finished or dropped before anything is compared.
            UpdateStaging.Recover(local);
        }
        var names = new List<string>();
        _entries.Clear();
        foreach (var entry in info.datas ?? [])
        {
            if (Stopped) return false;
            var live = UpdateNames.Resolve(local, entry.name);
            if (live == null || UpdateNames.Resolve(UpdateStaging.Folder(local), entry.name) == null) continue;
            if (File.Exists(live))
            {
                var same = UpdaterDownload.IsCurrent(live, entry);
                if (!Pause(ComparePauseMs)) return false;
                if (same) continue;
            }
            names.Add(entry.name);
            _entries[entry.name] = entry;
        }
        if (names.Count > 0) names.Add(UpdaterVersionInfo.FILE_NAME);
        downLoadFiles = names;
        downLoadIndex = 0;
        return true;
    }

    private string StagedPath(string name) => name == UpdaterVersionInfo.FILE_NAME
        ? UpdateStaging.PathOf(localUrl!, name)
        : UpdateNames.Resolve(UpdateStaging.Folder(localUrl!), name)!;

    private void DownLoad()
    {
        if (Stopped) return;
        if (downLoadIndex >= downLoadFiles.Count)
        {
            Finish();
            return;
        }
        var name = downLoadFiles[downLoadIndex];
        var address = UpdateNames.ServerAddress(updateUrl!, name, UpdateNames.Stamp());
        Send(new HttpDownloader(address, StagedPath(name), false, OnFileLoaded, OnFileFailed));
    }

    private void OnFileLoaded(HttpDownloader loader)
    {
        Release(loader);
        if (Stopped) return;
        var name = downLoadFiles[downLoadIndex];
        if (_entries.TryGetValue(name, out var entry) && !UpdateNames.FileMatches(loader.Path!, entry))
        {
            Debug.LogWarning(string.Format("懒加载：{0}与files.txt的大小或MD5不符,5秒后重新尝试", name));
            lock (_gate)
            {
                if (Stopped) return;
                UpdateFiles.Delete(loader.Path!);
            }
            Retry();
            return;
        }
        downLoadIndex++;
        DownLoad();
    }

    private void OnFileFailed(HttpDownloader loader)
    {
        Release(loader);
        if (Stopped || UpdateFiles.crashed) return;
        Retry();
    }

    private void Retry()
    {
        if (!Pause(RetryPauseMs)) return;
        DownLoad();
    }

    /// <summary>Every name is staged: they go live together, "version.txt" last, then <see cref="onCompelte"/>.</summary>
    private void Finish()
    {
        if (downLoadFiles.Count > 0)
        {
            bool committed;
            lock (_gate)
            {
                if (Stopped) return;
                committed = UpdateStaging.Commit(localUrl!, downLoadFiles.Take(downLoadFiles.Count - 1));
            }
            if (!committed)
            {
                Debug.LogError("懒加载：更新文件未能写入本地,5秒后重新尝试");
                if (!Pause(RetryPauseMs)) return;
                DownloadFiles();
                return;
            }
        }
        var worker = _task;
        if (worker != null && !worker.isAborted) worker.Abort();
        MainThread.Post(() =>
        {
            if (IsNull(this) || Stopped) return;
            onCompelte?.Invoke();
        });
    }
}
