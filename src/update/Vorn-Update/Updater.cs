/*
 * Runs the start-up update as one chain on a single scene object: Start launches the coroutine
 * Updateing, which settles leftover staged files, reads the three version records and hands over
 * to InitExtract. From there each Init method decides whether its step is needed, then either adds
 * the step's component and waits for its onCompelte callback or goes straight on: extraction,
 * whole package, incremental download, AllDone. The decisions share persistentVsn, streamingVsn
 * and serverVsn, so the reads have to come first. localUrl and updateUrl must be set before Start
 * runs.
 */
using System.Collections;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Lua;

namespace Vorn.Update;

/// <summary>
/// The driver of the content update at start: reads the local, packaged and server version
/// files, chooses and chains the extraction, whole-package and incremental steps on its own
/// object, and posts "noti_update_done" with the version record and six flags. Keeps the
/// pending-repair and direct-full-update switches in the player preferences.
/// </summary>
[LuaExpose]
public sealed class Updater : Behaviour
{
    /// <summary>
    /// The value differs from the constant's name: a listener that registers by plain string needs
    /// "noti_update_message".
    /// </summary>
    public const string NOTI_UPDATE_ERROR = "noti_update_message";
    public const string NOTI_UPDATE_DOWNLOAD_START = "noti_update_download_start";
    public const string NOTI_UPDATE_DOWNLOAD_PROGRESS = "noti_update_download_progress";
    public const string NOTI_UPDATE_DOWNLOAD_END = "noti_update_download_end";
    public const string NOTI_UPDATE_EXTRACT_PROGRESS = "noti_update_extract_progress";
    public const string NOTI_UPDATE_UNPACK_PROGRESS = "noti_update_unpack_progress";
    public const string NOTI_UPDATE_DONE = "noti_update_done";

    private const string NextLaunchRepairKey = "NextLaunchRepair";
    private const string DirectAllUpdateKey = "DirectAllUpdateKey";

    /// <summary>The writable content folder, without a trailing '/'; set before the first frame.</summary>
    public string? localUrl;

    /// <summary>The content server root, without a trailing '/'; none or empty: no server this run.</summary>
    public string? updateUrl;

    /// <summary>This run is a repair run (set on the first frame from the pending-repair preference unless already set).</summary>
    public bool repair;

    /// <summary>
    /// The three records are filled in place by the Read methods below. The decisions treat version
    /// 0 as "no version there".
    /// </summary>
    public UpdaterVersionInfo persistentVsn = new();
    public UpdaterVersionInfo streamingVsn = new();
    public UpdaterVersionInfo serverVsn = new();

    /// <summary>The packaged "version.txt" as read; none when it could not be read.</summary>
    public byte[]? streamingVersionBytes;

    /// <summary>The server's "version.txt" as received; none until received.</summary>
    public byte[]? serverVersionBytes;

    /// <summary>
    /// Each flag is set just before its step would begin and keeps its value after the step's
    /// component is gone, because AllDone reports it to the listeners.
    /// </summary>
    private bool _streamingEnable;
    private bool _extractEnable;
    private bool _downloadFullEnable;
    private bool _downloadEnable;
    private UpdaterExtract? _extract;
    private UpdaterDownloadFull? _downloadFull;
    private UpdaterDownload? _download;
    private bool _done;

    /// <summary>A content server root is set.</summary>
    public bool UpdateEnable => !string.IsNullOrEmpty(updateUrl);

    /// <summary>
    /// Equal versions count as greater here: packaged 5 against server 5 gives true, and so does 0
    /// against 0. Packaged 5 against server 6 gives false.
    /// </summary>
    private bool streamingVersionGreaterServerVersion =>
        serverVsn.version <= streamingVsn.version || (streamingVsn.version != 0 && serverVsn.version == 0);

    /// <summary>
    /// Follows the same rule with the local record. It is evaluated when AllDone posts, so it sees
    /// persistentVsn as reread after an extraction, not as first read.
    /// </summary>
    private bool streamingVersionGreaterPersistentVersion =>
        persistentVsn.version <= streamingVsn.version || (streamingVsn.version != 0 && persistentVsn.version == 0);

    // ---------------------------------------------------------------- preferences

    /// <summary>On: the next start is a repair run. Off: the switch is removed (or set to "0" when it cannot be).</summary>
    public static void NextLaunchRepair(bool v)
    {
        if (v) PlayerPrefs.SetString(NextLaunchRepairKey, "1");
        else
        {
            PlayerPrefs.DeleteKey(NextLaunchRepairKey);
            // A key that survives the delete is overwritten with "0", which NeedRepair reads as
            // off because it accepts only "1".
            if (PlayerPrefs.HasKey(NextLaunchRepairKey)) PlayerPrefs.SetString(NextLaunchRepairKey, "0");
        }
        PlayerPrefs.Save();
    }

    /// <summary>Whether a repair run is pending.</summary>
    public static bool NeedRepair() => PlayerPrefs.HasKey(NextLaunchRepairKey) && PlayerPrefs.GetString(NextLaunchRepairKey) == "1";

    /// <summary>
    /// Unlike the repair switch, off is stored as "0" and the key stays; HaveDirectAllUpdate gives
    /// false for a missing key and for "0" alike.
    /// </summary>
    [LuaIgnore]
    public static void DirectAllUpdate(bool v)
    {
        PlayerPrefs.SetString(DirectAllUpdateKey, v ? "1" : "0");
        PlayerPrefs.Save();
    }

    [LuaIgnore]
    public static bool HaveDirectAllUpdate() => PlayerPrefs.HasKey(DirectAllUpdateKey) && PlayerPrefs.GetString(DirectAllUpdateKey) == "1";

    private static void InitABMissing()
    {
        var facade = ABFacade.Instance;
        // The handler is static and outlives this object, so it is removed before it is added; a
        // second Updater in the same process then leaves one subscription, not two.
        facade.onMissing -= OnABMissing;
        facade.onMissing += OnABMissing;
    }

    /// <summary>Any bundle found missing makes the next start a repair run.</summary>
    private static void OnABMissing(string abName) => NextLaunchRepair(true);

    // ---------------------------------------------------------------- errors

    /// <summary>Builds the player's text for a failed request, logs it as an error and posts it as "noti_update_message".</summary>
    public void Error(string? url, string? error)
    {
        string text;
        // An unreachable network takes precedence over the request's own error: neither the url
        // nor the error text then appears in the message.
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            text = Localization.Instance.Language switch
            {
                "chs" or "chsc" => "请检查您的网络连接并重试。",
                "cht" => "請檢查您的網絡連接並重試。",
                _ => "Please check your network connection and try again",
            };
        }
        else if (url != null)
        {
            // Keeps what follows the last '/'. Without a '/', LastIndexOf gives -1, the slice
            // starts at 0 and the whole string is kept.
            var part = url[(url.LastIndexOf('/') + 1)..];
            if (Logger.enable) text = string.Format("download error![file={0}，error={1}]", part, error);
            else
            {
                // With logging off the player sees only the file name: "a.txt?v=1" is cut at the
                // '?' and shown as "a.txt...".
                int q = part.IndexOf('?');
                if (q >= 0) part = part[..q];
                text = string.Format("{0}...", part);
            }
        }
        else text = string.Empty;
        // With the network up and no url the text is empty, yet it is still logged and posted, so
        // listeners must accept an empty string.
        Debug.LogError(text);
        Post(NOTI_UPDATE_ERROR, text);
    }

    internal static void Post(string name, params object?[] args) => NotifierFacade.Instance.PostNotification(name, args!);

    // ---------------------------------------------------------------- run

    protected override void Start()
    {
        InitABMissing();
        DontDestroyOnLoad(gameObject);
        // A value set by the creator before the first frame wins; the preference can only turn
        // repair on, never off.
        if (!repair) repair = NeedRepair();
        StartCoroutine(Updateing());
    }

    protected override void OnDestroy()
    {
        // Destruction can come at any stage of the chain. Each Finalize method returns at once
        // when its step does not exist, so all three can be called regardless.
        FinalizeDownload();
        FinalizeExtract();
        FinalizeDownloadFull();
    }

    private IEnumerator Updateing()
    {
        // Recovery has to precede the local read: replaying a journal may move a newer
        // "version.txt" into place, and the decisions would otherwise rest on the old number.
        Recover();
        ReadPersistentVersion();
        yield return ReadStreamingVersion();
        yield return ReadServerVersion();
        yield return InitStreamingEnable();
        if (_streamingEnable) AllDone();
        else InitExtract();
    }

    /// <summary>Finishes or drops the staged files of an interrupted incremental update before anything reads the folder.</summary>
    private void Recover()
    {
        // With no folder the staging path would become "/.staging" at the root of the file system,
        // so nothing is attempted.
        if (string.IsNullOrEmpty(localUrl)) return;
        try
        {
            // A file system failure here is logged and the run continues with the folder as it
            // stands. UpdateStoppedException is also an IOException, so the filter excludes it by
            // name; otherwise a simulated process death would be swallowed and the run would go
            // on.
            UpdateStaging.Recover(localUrl);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not UpdateStoppedException)
        {
            Debug.LogError("更新恢复失败：" + e.Message);
        }
    }

    private void ReadPersistentVersion()
    {
        var path = localUrl + "/" + UpdaterVersionInfo.FILE_NAME;
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("读取本地version.txt失败：" + e.Message);
        }
        // A missing or unreadable file clears the record, so that a number from an earlier read
        // cannot remain; this method runs again after extraction.
        if (text != null) persistentVsn.Decode(text);
        else persistentVsn.Clear();
        Logger.LogFormat("Local版本号:{0} {1}", path, persistentVsn.version);
    }

    private IEnumerator ReadStreamingVersion()
    {
        var url = ABFacade.Instance.StreamingAssetsPath + "/" + UpdaterVersionInfo.FILE_NAME;
        var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        // The packaged file gets a single attempt, and a failure is not shown to the player: the
        // record is cleared and InitExtractEnable then judges by its version.
        if (request.result == WebRequestResult.Success)
        {
            streamingVsn.Decode(request.downloadHandler!.text?.Trim());
            streamingVersionBytes = request.downloadHandler.data;
        }
        else
        {
            streamingVsn.Clear();
            streamingVersionBytes = null;
        }
        Logger.LogFormat("Streaming版本号:{0} {1}", url, streamingVsn.version);
        request.Dispose();
    }

    private IEnumerator ReadServerVersion()
    {
        if (!UpdateEnable)
        {
            serverVsn.Clear();
            Logger.LogFormat("Server版本号:{0} 不启用更新", serverVsn.version);
            yield break;
        }
        // The stamp is taken once, before the loop, so every retry asks for the same address.
        var url = UpdateNames.ServerAddress(updateUrl!, UpdaterVersionInfo.FILE_NAME, UpdateNames.Stamp());
        while (true)
        {
            var request = WebRequest.Get(url);
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success)
            {
                serverVsn.Decode(request.downloadHandler!.text?.Trim());
                serverVersionBytes = request.downloadHandler.data;
                request.Dispose();
                Logger.LogFormat("Server版本号:{0} versionUrl={1}", serverVsn.version, url);
                yield break;
            }
            // There is no retry limit: each failure posts a message and waits 0.3 seconds, and
            // extraction does not begin until a request succeeds. Only an unset updateUrl skips
            // the wait for the server.
            Error(url, request.error);
            yield return new WaitForSeconds(0.3f);
            request.Dispose();
        }
    }

    /// <summary>Packaged-content mode is never used: every run takes the extract and download road.</summary>
    private IEnumerator InitStreamingEnable()
    {
        _streamingEnable = false;
        yield break;
    }

    // ---------------------------------------------------------------- decisions

    private void InitExtractEnable()
    {
        _extractEnable = false;
        if (streamingVsn.version == 0)
        {
            Debug.LogWarning("首包中没有找到version.txt,无streamingAssets资源，跳过解压");
            return;
        }
        var l10n = Localization.Instance;
        // The language is compared only while localization is enabled. On a mismatch the packaged
        // content is left alone, even if the local folder is empty.
        if (l10n.enabled && streamingVsn.lang != l10n.Language)
        {
            Debug.LogWarning("首包中streamingAssets资源与本地语言不匹配");
            return;
        }
        // One missing piece is enough to extract again: with packaged and local both at 5, a lost
        // manifest bundle still gives true. With every file present, only a higher packaged
        // version does.
        _extractEnable = !Directory.Exists(localUrl)
            || !File.Exists(localUrl + "/" + UpdaterVersionInfo.FILE_NAME)
            || !File.Exists(localUrl + "/" + ABFacade.ManifestBundleName)
            || streamingVsn.version > persistentVsn.version;
    }

    /// <summary>
    /// Evaluated after extraction has finished or been passed over: if the reread local version is
    /// 5 the whole package is not fetched, if it is still 0 it is.
    /// </summary>
    private void InitDownloadFullEnable() => _downloadFullEnable = UpdateEnable && persistentVsn.version == 0;

    /// <summary>
    /// Repair forces the step even without a newer version: server 7 against local 7 runs only in a
    /// repair run, server 8 against local 7 runs in both.
    /// </summary>
    private void InitDownloadEnable() =>
        _downloadEnable = UpdateEnable && (serverVsn.version > persistentVsn.version || repair);

    // ---------------------------------------------------------------- chaining

    private void InitExtract()
    {
        InitExtractEnable();
        if (!_extractEnable)
        {
            FinalizeExtract();
            InitDownloadFull();
            return;
        }
        _extract = gameObject.AddComponent<UpdaterExtract>();
        // The step receives its fields only after AddComponent returns, so code that runs during
        // AddComponent finds neither of them set. The same holds for the two download steps.
        _extract.updater = this;
        _extract.onCompelte = OnExtractCompelte;
    }

    private void OnExtractCompelte(int v) => ExtractDone(false);

    private void ExtractDone(bool skip)
    {
        // Extraction can change the local "version.txt", and both later decisions compare against
        // persistentVsn, so it is reread before InitDownloadFull.
        if (!skip) ReadPersistentVersion();
        FinalizeExtract();
        InitDownloadFull();
    }

    private void OnExtractSkip()
    {
        FinalizeExtract();
        InitDownloadFull();
    }

    private void InitDownloadFull()
    {
        InitDownloadFullEnable();
        if (!_downloadFullEnable)
        {
            FinalizeDownloadFull();
            InitDownload();
            return;
        }
        _downloadFull = gameObject.AddComponent<UpdaterDownloadFull>();
        _downloadFull.updater = this;
        _downloadFull.onCompelte = OnDownloadFullCompelte;
    }

    private void OnDownloadFullCompelte() => DownloadFullDone();

    private void OnDownloadFullSkip() => DownloadFullDone();

    private void DownloadFullDone()
    {
        FinalizeDownloadFull();
        InitDownload();
    }

    private void InitDownload()
    {
        InitDownloadEnable();
        if (!_downloadEnable)
        {
            FinalizeDownload();
            AllDone();
            return;
        }
        _download = gameObject.AddComponent<UpdaterDownload>();
        _download.updater = this;
        _download.onCompelte = OnDownloadCompelte;
    }

    private void OnDownloadCompelte() => DownloadDone();

    private void OnDownloadSkip() => DownloadDone();

    private void DownloadDone()
    {
        FinalizeDownload();
        AllDone();
    }

    private void FinalizeExtract()
    {
        if (_extract == null) return;
        Destroy(_extract);
        // Clearing the reference makes a second call do nothing, as when OnDestroy follows a step
        // that already completed.
        _extract = null;
    }

    private void FinalizeDownloadFull()
    {
        if (_downloadFull == null) return;
        Destroy(_downloadFull);
        _downloadFull = null;
    }

    private void FinalizeDownload()
    {
        if (_download == null) return;
        Destroy(_download);
        _download = null;
    }

    private void AllDone()
    {
        // Listeners get the done notification at most once per Updater, even if a step reports
        // completion twice.
        if (_done) return;
        _done = true;
        // The switch is cleared only at the end, so a repair run cut short is repeated at the next
        // start. In an ordinary run it is left alone, which keeps a request that OnABMissing made
        // meanwhile.
        if (repair) NextLaunchRepair(false);
        // Listeners receive these by position: the version record, the streaming, extract,
        // whole-package and incremental flags, then the two comparisons. Changing the order breaks
        // them without a compile error.
        Post(NOTI_UPDATE_DONE, _streamingEnable ? streamingVsn : persistentVsn, _streamingEnable, _extractEnable, _downloadFullEnable, _downloadEnable,
            streamingVersionGreaterServerVersion, streamingVersionGreaterPersistentVersion);
    }
}
