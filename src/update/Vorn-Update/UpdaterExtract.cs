using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Update;

/// <summary>
/// The extraction step: copies every file of the packaged list into the writable folder, byte
/// for byte and checked against its list line, then writes the packaged "version.txt" when
/// every copy succeeded. Calls <see cref="onCompelte"/> with the number of failed files.
/// </summary>
[LuaExpose]
public sealed class UpdaterExtract : Behaviour
{
    /// <summary>Called once with the number of files that failed.</summary>
    public Delegates.D_Int? onCompelte;

    public Updater? updater;

    private DownLoader? _downLoader;
    private int _taskIndex;
    private int _taskCount;
    private int _taskErrorCount;
    private bool _completed;

    protected override void Start() => StartCoroutine(Run());

    protected override void OnDestroy() => FinalizeDownLoader();

    /// <summary>Disposes the copy queue.</summary>
    [LuaIgnore]
    public void FinalizeDownLoader()
    {
        _downLoader?.Dispose();
        _downLoader = null;
    }

    /// <summary>The preference file and its temporary siblings survive the clearing of the folder.</summary>
    internal static bool KeepOnClear(string fileName) =>
        fileName == PlayerPrefs.FileName || fileName.StartsWith(PlayerPrefs.FileName + ".", StringComparison.Ordinal);

    private IEnumerator Run()
    {
        var up = updater!;
        var packaged = ABFacade.Instance.StreamingAssetsPath;
        var local = up.localUrl!;
        var listUrl = packaged + "/" + UpdaterFilesInfo.FILE_NAME;
        var request = WebRequest.Get(listUrl);
        yield return request.SendWebRequest();
        var info = new UpdaterFilesInfo();
        bool listed = request.result == WebRequestResult.Success;
        if (listed) info.Decode(request.downloadHandler!.text);
        else up.Error(listUrl, request.error);
        request.Dispose();
        if (!listed)
        {
            // Nothing to copy: the folder is left as it is and the step reports one failure.
            _taskErrorCount = 1;
            Complete();
            yield break;
        }

        // The version file goes first, so an interrupted extraction never leaves a folder that claims to be complete.
        try
        {
            UpdateFiles.Delete(local + "/" + UpdaterVersionInfo.FILE_NAME);
            UpdateFiles.Clear(local, KeepOnClear);
            UpdateFiles.CreateDirectory(local);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not UpdateStoppedException)
        {
            Debug.LogWarning("清空本地资源目录失败：" + e.Message);
        }

        _downLoader = new DownLoader(this, 8, 0, false) { allTaskComplete = Complete };
        _taskErrorCount = 0;
        _taskIndex = 0;
        var entries = info.datas ?? [];
        _taskCount = entries.Length;
        int queued = 0;
        foreach (var entry in entries)
        {
            var url = packaged + "/" + entry.name;
            var target = UpdateNames.Resolve(local, entry.name);
            if (target == null)
            {
                Finished(url, failed: true);
                continue;
            }
            DownLoader.Task? task = null;
            var line = entry;
            task = _downLoader.Download(url, 0, (u, _) => Finished(u, task!.failed));
            task.localPath = target;
            task.retryTimes = 3;
            task.writeLocalFrame = true;
            task.check = body => UpdateNames.Matches(body, line);
            queued++;
        }
        if (queued == 0) Complete();
    }

    private void Finished(string url, bool failed)
    {
        _taskIndex++;
        if (failed)
        {
            _taskErrorCount++;
            Logger.LogFormat("解包失败:{0}", url);
        }
        else Logger.LogFormat("解包成功:{0},{1}", (float)_taskIndex / _taskCount, url);
        Updater.Post(Updater.NOTI_UPDATE_EXTRACT_PROGRESS, _taskIndex, _taskCount);
    }

    private void Complete()
    {
        if (_completed) return;
        _completed = true;
        var up = updater!;
        if (_taskErrorCount != 0)
        {
            Debug.LogError("解压存在Error，不写version.txt,后续触发更新逻辑。");
        }
        else if (up.streamingVersionBytes != null && UpdateFiles.Write(up.localUrl + "/" + UpdaterVersionInfo.FILE_NAME, up.streamingVersionBytes))
        {
            up.persistentVsn.Copy(up.streamingVsn);
        }
        else
        {
            Debug.LogError("写入version.txt失败，后续触发更新逻辑。");
        }
        FinalizeDownLoader();
        onCompelte?.Invoke(_taskErrorCount);
    }
}
