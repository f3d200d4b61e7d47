/*
 * Start runs one coroutine that waits for the server's list, compares it with the local folder and
 * queues the differing files in a DownLoader. That queue calls Finished for a file's outcome and
 * Complete when its tasks are done, while Update posts progress from frame to frame. Complete also
 * runs directly when nothing differs, so a new version file is still committed. The updater field
 * must be set before the coroutine runs, since addresses, folders and version records come from
 * it. A non-null _downLoader marks a download under way; Complete and OnDestroy both clear it.
 */
using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Update;

/// <summary>
/// The incremental step: fetches every file whose digest differs from its line in the server's
/// "files.txt" into the staging folder, checks each against its line, and at the end moves them
/// and the server's "version.txt" over the live files through the staging journal.
/// </summary>
[LuaExpose]
public sealed class UpdaterDownload : Behaviour
{
    /// <summary>Files compared between two frame waits.</summary>
    internal const int CompareBatch = 20;

    public Delegates.D? onCompelte;

    public Updater? updater;

    /// <summary>
    /// Serves twice: as the list of files to queue, and in Complete as the names handed to the
    /// staging commit.
    /// </summary>
    private List<UpdaterFilesInfo.Data> _downLoadFiles = new();
    private int _downLoadSizeTotal;
    /// <summary>
    /// Bytes of finished files only; Update adds what the queue reports as received to get the
    /// posted figure.
    /// </summary>
    private int _downLoadSizeLoaded;
    private DownLoader? _downLoader;
    private bool _completed;

    protected override void Start() => StartCoroutine(Run());

    protected override void OnDestroy()
    {
        // Complete has already posted the end notice and cleared the field if the download
        // finished, so the notice isn't posted twice.
        if (_downLoader == null) return;
        Updater.Post(Updater.NOTI_UPDATE_DOWNLOAD_END);
        _downLoader.Dispose();
        _downLoader = null;
    }

    protected override void Update()
    {
        if (_downLoader == null) return;
        _downLoader.CalcLoadingProgress(out var received, out _);
        Updater.Post(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, _downLoadSizeLoaded + received, _downLoadSizeTotal);
    }

    private IEnumerator Run()
    {
        var up = updater!;
        var local = up.localUrl!;
        var listUrl = UpdateNames.ServerAddress(up.updateUrl!, UpdaterFilesInfo.FILE_NAME, UpdateNames.Stamp());
        WebRequest request;
        // Without the list nothing can be compared, so the request repeats without limit, pausing
        // one second after each failure.
        while (true)
        {
            request = WebRequest.Get(listUrl);
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success) break;
            up.Error(listUrl, request.error);
            yield return new WaitForSeconds(1f);
            request.Dispose();
        }
        var info = new UpdaterFilesInfo();
        info.Decode(request.downloadHandler!.text);
        request.Dispose();
        UpdateFiles.CreateDirectory(local);
        _downLoadFiles = new List<UpdaterFilesInfo.Data>();

        var entries = info.datas ?? [];
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            var path = UpdateNames.Resolve(local, entry.name);
            // The name must resolve under both the live and the staging folder; an entry failing
            // either is left out of the download and the commit.
            if (path != null && UpdateNames.Resolve(UpdateStaging.Folder(local), entry.name) != null && !IsCurrent(path, entry))
            {
                _downLoadSizeTotal += entry.Size;
                _downLoadFiles.Add(entry);
            }
            // Spreads the hashing over frames: 45 entries wait after indexes 0, 20 and 40.
            if (i % CompareBatch == 0) yield return null;
        }
        Logger.LogFormat("需要更新文件数量：{0}", _downLoadFiles.Count);
        if (_downLoadFiles.Count == 0)
        {
            Complete();
            yield break;
        }

        Updater.Post(Updater.NOTI_UPDATE_DOWNLOAD_START);
        _downLoader = new DownLoader(this, 6, 0, false) { allTaskComplete = Complete };
        _downLoadSizeLoaded = 0;
        var stamp = UpdateNames.Stamp();
        foreach (var entry in _downLoadFiles)
        {
            var url = UpdateNames.ServerAddress(up.updateUrl!, entry.name, stamp);
            Logger.LogFormat("更新文件开始：{0}", url);
            DownLoader.Task? task = null;
            var line = entry;
            // The callback reads task when it runs, not here, so the assignment must have happened
            // by then.
            task = _downLoader.Download(url, 0, (u, r) => Finished(u, r, task!));
            // Not null here, because the comparison loop admitted only names that resolve under
            // the staging folder.
            task.localPath = UpdateNames.Resolve(UpdateStaging.Folder(local), entry.name);
            task.retryTimes = int.MaxValue;
            task.staged = true;
            task.check = body => UpdateNames.Matches(body, line);
        }
    }

    /// <summary>The local file exists and its digest equals the listed one exactly (an unreadable file differs).</summary>
    internal static bool IsCurrent(string path, UpdaterFilesInfo.Data entry)
    {
        if (!File.Exists(path)) return false;
        try
        {
            return entry.md5?.Trim() == EncryptUtils.md5file(path);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void Finished(string url, WebRequest request, DownLoader.Task task)
    {
        Logger.LogFormat("更新文件完成：{0}", url);
        // A failed file is reported and adds nothing to the loaded bytes.
        if (task.failed)
        {
            updater!.Error(url, task.checkFailed ? "size or digest differs from files.txt" : request.error);
            return;
        }
        _downLoadSizeLoaded += request.downloadHandler?.data?.Length ?? 0;
        Updater.Post(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, _downLoadSizeLoaded, _downLoadSizeTotal);
    }

    private void Complete()
    {
        if (_completed) return;
        _completed = true;
        if (_downLoader != null)
        {
            Updater.Post(Updater.NOTI_UPDATE_DOWNLOAD_END);
            _downLoader.Dispose();
            _downLoader = null;
        }
        var up = updater!;
        var local = up.localUrl!;
        // Without server version bytes, or if writing them fails, the commit is not attempted.
        var staged = up.serverVersionBytes != null && UpdateFiles.Write(UpdateStaging.PathOf(local, UpdaterVersionInfo.FILE_NAME), up.serverVersionBytes);
        if (staged && UpdateStaging.Commit(local, _downLoadFiles.Select(d => d.name)))
        {
            // Only after a successful commit, so the in-memory version matches the files on disk.
            up.persistentVsn.Copy(up.serverVsn);
            Logger.Log("更新完成");
        }
        else
        {
            Debug.LogError("更新文件未能写入本地，下次启动重新更新。");
            UpdateFiles.DeleteDirectory(UpdateStaging.Folder(local));
        }
        // Runs after a failed commit too; the callback gets no result, and persistentVsn keeps its
        // old values then.
        onCompelte?.Invoke();
    }
}
