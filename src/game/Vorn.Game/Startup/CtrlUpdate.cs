using System.Collections;
using System.Globalization;
using Vorn;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.LuaHost;
using Vorn.Sound;
using Vorn.Update;

/// <summary>
/// Runs the content update at start-up and then hands the client to the scripts. Command 1 shows
/// the portal and the update panel, creates the "Updater" and, on "noti_update_done", sets up the
/// bundles, the language tables, the bad-word list, the bundle view descriptions, the volumes and
/// the portal music, then starts the script host and removes itself. Command 2 (direct-game mode)
/// fetches the full content of the normal update root once. Other commands do nothing.
/// </summary>
public sealed class CtrlUpdate : ControllerBase
{
    public const int CMD_START = 1;
    public const int CMD_START_DIRECT = 2;

    public const string UpdaterObjectName = "Updater";
    public const string BadWordsUrl = "txt/BadWords|BadWords";

    /// <summary>A routine is waiting for its update (a second command meanwhile is ignored).</summary>
    private bool _running;

    protected override void Awake()
    {
        base.Awake();
        cache = true;
    }

    protected override void OnDestroy()
    {
        LazyUpdater.StopLazyUpdate();
        base.OnDestroy();
    }

    public override object? ExecuteCommand(int cmdId, object[]? cmdArgs)
    {
        switch (cmdId)
        {
            case CMD_START:
                UpdateStart();
                break;
            case CMD_START_DIRECT:
                if (!Updater.HaveDirectAllUpdate()) UpdateStartDirect();
                break;
        }
        return null;
    }

    private void UpdateStart()
    {
        if (Busy()) return;
        StartCoroutine(Updateing());
    }

    private void UpdateStartDirect()
    {
        if (Busy()) return;
        StartCoroutine(UpdateingDirect());
    }

    private bool Busy()
    {
        if (!_running)
        {
            _running = true;
            return false;
        }
        Debug.LogWarning("CtrlUpdate: an update is already running; the command is ignored");
        return true;
    }

    private IEnumerator Updateing()
    {
        ShowView(ViewConst.ScenePortal, Array.Empty<object>());
        ShowView(ViewConst.PanelUpdate, Array.Empty<object>());
        yield return null;
        var useGameRoot = AppConst.directGame && !Updater.HaveDirectAllUpdate();
        CreateUpdater(useGameRoot ? AppConst.RealGameUpdateUrl : AppConst.RealUpdateUrl);
        AddObserver(Updater.NOTI_UPDATE_DONE, OnUpdateDone, true, false, null);
    }

    private IEnumerator UpdateingDirect()
    {
        yield return null;
        CreateUpdater(AppConst.RealUpdateUrl);
        AddObserver(Updater.NOTI_UPDATE_DONE, OnUpdateDoneDirect, true, false, null);
    }

    private static void CreateUpdater(string? updateUrl)
    {
        var updater = new GameObject(UpdaterObjectName).AddComponent<Updater>();
        updater.updateUrl = updateUrl;
        updater.localUrl = AppConst.RealLocalUrl;
    }

    private void OnUpdateDone(object[] args)
    {
        if (!ReadDone(args, out var info, out var flags)) return;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} 直接使用首包资源={1} 是否触发解压={2} 是否触发下载整包={3} 是否触更新={4} 首包中版本号>=服务器版本号{5} 首包中版本号>=本地版本号={6}",
            info, flags[0], flags[1], flags[2], flags[3], flags[4], flags[5]));
        bool streaming = flags[0], extracted = flags[1], incremental = flags[3], packagedGeServer = flags[4];
        if (!packagedGeServer && ((!incremental && extracted) || streaming))
            LazyUpdater.StartLazyUpdate(2, AppConst.RealUpdateUrl!, AppConst.RealLocalUrl);
        AppConst.assetVersion = info.version.ToString(CultureInfo.InvariantCulture);
        InitAB(streaming, info.abEncryptKey, info.abEncryptSpace, info.abDirtyKey);
        RemoveObserver(Updater.NOTI_UPDATE_DONE, OnUpdateDone);
        DestroyUpdater();
        InitLanguage();
        BadWordFacade.Instance.url = BadWordsUrl;
        ImportAttrisFromAssetBundle();
        InitSound();
        var portal = GetView(ViewConst.ScenePortal);
        if (portal != null) portal.SwitchMusic();
        HideView(ViewConst.PanelUpdate);
        StartLua();
    }

    private void OnUpdateDoneDirect(object[] args)
    {
        if (!ReadDone(args, out var info, out var flags)) return;
        InitAB(flags[0], info.abEncryptKey, info.abEncryptSpace, info.abDirtyKey);
        RemoveObserver(Updater.NOTI_UPDATE_DONE, OnUpdateDoneDirect);
        DestroyUpdater();
        Updater.DirectAllUpdate(true);
        PostNotification("CTRLAPP_DIRECT_OVER", null);
        Remove();
    }

    /// <summary>The version record and the six flags of "noti_update_done"; false (logged) when they are not there.</summary>
    private static bool ReadDone(object[]? args, out UpdaterVersionInfo info, out bool[] flags)
    {
        info = null!;
        flags = new bool[6];
        if (args == null || args.Length < 7 || args[0] is not UpdaterVersionInfo record)
        {
            Debug.LogError("CtrlUpdate: noti_update_done without its version record and six flags");
            return false;
        }
        info = record;
        for (int i = 0; i < 6; i++) flags[i] = args[i + 1] is true;
        return true;
    }

    private static void DestroyUpdater()
    {
        var go = GameObject.Find(UpdaterObjectName);
        if (go != null) Destroy(go);
    }

    /// <summary>The bundle facade reads from the content root with the version file's wrap values and the root's path map.</summary>
    private static void InitAB(bool streamingEnable, byte encryptKey, int encryptSpace, byte dirtyKey)
    {
        var root = streamingEnable ? Application.streamingAssetsPath : AppConst.RealLocalUrl;
        var map = FileMapping.ReadMapFromFile(root + "/" + FileMapping.FILE_NAME, encryptKey, encryptSpace, dirtyKey);
        ABFacade.Instance.Init(root, FrameworkConst.abExt, "StreamingAssets", encryptKey, encryptSpace, dirtyKey, map);
    }

    /// <summary>
    /// The text tables "Language1" (one record a line), then "Language0" (records over several
    /// lines). A key of "Language0" that "Language1" already has keeps the first entry (warned).
    /// A table that is missing or cannot be read is logged and left out.
    /// </summary>
    private static void InitLanguage()
    {
        LanguageRemoteUtil.Instance.RemotePath = string.Empty;
        LanguageRemoteUtil.Instance.LocalPath = AppConst.RealLocalUrl;
        var localization = Localization.Instance;
        localization.Clear();
        var map = localization.GetMap();
        var decoder = new LanguageDecoder();
        var first = LoadText("localization/Language1", "Language1");
        if (first != null)
        {
            try
            {
                decoder.DecodeSingleLine(first, map);
            }
            catch (Exception e)
            {
                Debug.LogError("Language1 无法读取: " + e.Message);
            }
        }
        var second = LoadText("localization/Language0", "Language0");
        if (second == null) return;
        var more = new Dictionary<int, string>();
        try
        {
            decoder.DecodeMutiLine(second, more);
        }
        catch (Exception e)
        {
            Debug.LogError("Language0 无法读取: " + e.Message);
        }
        foreach (var (key, value) in more)
        {
            if (!map.TryAdd(key, value))
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Language0 与 Language1 的 id 重复,保留 Language1 的文本: {0}", key));
        }
    }

    /// <summary>The bundle's view descriptions replace the built-in ones of the same names; a missing or broken document is logged.</summary>
    private void ImportAttrisFromAssetBundle()
    {
        var text = LoadText("xml/views", "Views");
        if (text == null)
        {
            Debug.LogWarning("未启用AB下views.xml");
            return;
        }
        var core = Facade.HasInstance ? facade.viewCore : null;
        if (core == null) return;
        try
        {
            core.ImportAttrisFromAssetBundle(text);
        }
        catch (Exception e)
        {
            Debug.LogError("views.xml 无法读取: " + e.Message);
        }
    }

    /// <summary>A text asset of a bundle, loaded at once without caching; none when absent or unreadable.</summary>
    private static string? LoadText(string abName, string assetName)
    {
        try
        {
            var asset = ABFacade.Instance.LoadAsset<TextAsset>(abName, assetName, false, false, false);
            return asset == null ? null : asset.text;
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("{0}/{1} 无法读取: {2}", abName, assetName, e.Message));
            return null;
        }
    }

    private static void InitSound()
    {
        SoundFacade.Instance.SetAudioVolume(1, SoundType.music);
        SoundFacade.Instance.SetAudioVolume(1, SoundType.sound);
    }

    /// <summary>The script host reads its bundles from the bundle facade's root with the same wrap values and path map.</summary>
    private void StartLua()
    {
        var ab = ABFacade.Instance;
        MyLuaClient.Instance.Init(ab.BaseUrl ?? AppConst.RealLocalUrl, true, ab.encryptKey, ab.encryptSpace, ab.dirtyKey, ab.pathMapping);
        facade.InitLua(MyLuaClient.Instance);
        Remove();
    }

    private void Remove()
    {
        _running = false;
        if (Facade.HasInstance) facade.RemoveController(CtrlConst.CtrlUpdate);
    }
}
