using System.Globalization;
using Vorn;
using Vorn.Lua;

/// <summary>
/// The build's constants and run-time switches: update roots, channel id, frame rate, script
/// bundle mode, health advice, guide, logging, test pay, direct game and the content version.
/// The computed roots are cached until the language changes.
/// </summary>
[LuaExpose]
public static class AppConst
{
    /// <summary>The path of the content server base under its host.</summary>
    public const string UpdatePath = "/marub_and";

    public const int frameRate = 60;

    [LuaIgnore]
    public const bool luaBundleMode = true;

    public const string gmVersion = "1";

    public const bool healthAdvice = true;

    /// <summary>The build's channel id.</summary>
    public const string channel = "MARUB_QUICK_AND";

    public const string LanguageRemoteUrl = "";

    public const bool localizationEnable = false;

    public const string localizationInitLanguage = "chs";

    [LuaIgnore]
    public const string ISBN =
        "网络游戏出版物号（ISBN）：978-7-0000-0000-0\n" +
        "审批文号：国新出审[0000]0000号\n" +
        "出版单位：示例出版社有限公司\n" +
        "运营单位：示例网络科技有限公司\n" +
        "著作权人：示例网络科技有限公司";

    public static bool guide = true;

    public static bool logEnable = false;

    public static bool testPay = false;

    [LuaIgnore]
    public static bool directGame = false;

    public static string assetVersion = string.Empty;

    /// <summary>The game server's host name or address for the scripts; empty when the host names none.</summary>
    public static string gameServerHost = string.Empty;

    /// <summary>The game server's port for the scripts; 0 when the host names none.</summary>
    public static int gameServerPort;

    private static string _updateHost = string.Empty;
    private static string _updateUrl = string.Empty;
    private static string? _realUpdateUrl;
    private static string? _realGameUpdateUrl;
    private static string? _realLocalUrl;

    /// <summary>
    /// The content server's host address (scheme, host, port), set by the host before the start
    /// scene loads; empty means no content server. Changing it clears the cached roots.
    /// </summary>
    [LuaIgnore]
    public static string updateHost
    {
        get => _updateHost;
        set
        {
            _updateHost = (value ?? string.Empty).TrimEnd('/');
            _updateUrl = _updateHost.Length == 0 ? string.Empty : _updateHost + UpdatePath;
            ClearRoots();
        }
    }

    /// <summary>The content server base: the host followed by "/marub_and"; empty without a host, or the base <see cref="SetUpdateBase"/> gave.</summary>
    public static string updateUrl => _updateUrl;

    /// <summary>
    /// Sets the content server base itself, for a server whose base does not end in "/marub_and";
    /// <see cref="updateHost"/> then reads the part before "/marub_and", or empty. Clears the cached roots.
    /// </summary>
    [LuaIgnore]
    public static void SetUpdateBase(string? baseUrl)
    {
        _updateUrl = (baseUrl ?? string.Empty).TrimEnd('/');
        _updateHost = _updateUrl.EndsWith(UpdatePath, StringComparison.Ordinal) ? _updateUrl[..^UpdatePath.Length] : string.Empty;
        ClearRoots();
    }

    /// <summary>The update root of the full content; none without a content server.</summary>
    public static string? RealUpdateUrl => _realUpdateUrl ??= Root(string.Empty);

    /// <summary>The update root of the direct whole-game update; none without a content server.</summary>
    [LuaIgnore]
    public static string? RealGameUpdateUrl => _realGameUpdateUrl ??= Root("game");

    /// <summary>The writable content root, with the language as a folder while localisation is on.</summary>
    public static string RealLocalUrl
    {
        get
        {
            if (_realLocalUrl != null) return _realLocalUrl;
            var root = ABFacade.Instance.PersistentDataPath;
            var language = LanguageWhenOn();
            return _realLocalUrl = language == null ? root : Path.Combine(root, language);
        }
    }

    /// <summary>Follows language changes and logs the writable content root.</summary>
    public static void Init()
    {
        Localization.Instance.OnLanguageChanged += OnLanguageChanged;
        Logger.LogWarning("_realLocalUrl:" + RealLocalUrl);
    }

    /// <summary>Forgets the computed roots.</summary>
    public static void OnLanguageChanged(string language) => ClearRoots();

    private static void ClearRoots()
    {
        _realUpdateUrl = null;
        _realGameUpdateUrl = null;
        _realLocalUrl = null;
    }

    private static string? Root(string prefix)
    {
        var baseUrl = updateUrl;
        if (baseUrl.Length == 0) return null;
        var language = LanguageWhenOn();
        return language == null
            ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}", baseUrl, prefix, gmVersion)
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}/{3}", baseUrl, prefix, gmVersion, language);
    }

    private static string? LanguageWhenOn()
    {
        var l = Localization.Instance;
        return l.enabled ? l.Language : null;
    }
}
