namespace Vorn.Engine;

/// <summary>Application-wide facts, paths and notices.</summary>
public static partial class Application
{
    /// <summary>Raised for every engine log line: message, stack trace, kind. May be raised on any thread.</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    internal static void RaiseLogMessage(string message, string stack, LogType type)
    {
        var handlers = logMessageReceived;
        if (handlers == null) return;
        foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
        {
            try { h(message, stack, type); }
            catch (Exception e) { try { Console.Error.WriteLine("log listener failed: " + e); } catch { } }
        }
    }

    internal static volatile bool _isPlaying = true;
    private static volatile bool _isFocused = true;
    private static volatile bool _isPaused;

    /// <summary>True while the frame loop runs; false after quitting.</summary>
    public static bool isPlaying => _isPlaying;

    /// <summary>True while the application has the input focus (as last reported by the host).</summary>
    public static bool isFocused => _isFocused;

    /// <summary>True while the application is paused (sent to the background on a phone).</summary>
    public static bool isPaused => _isPaused;

    /// <summary>Raised on the main thread when the application quits, after the behaviours' OnApplicationQuit.</summary>
    public static event Action? quitting;

    /// <summary>Raised when the host reports a change of input focus (after the behaviours' OnApplicationFocus).</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised when the platform reports memory pressure (see <see cref="TriggerLowMemory"/>).</summary>
    public static event Action? lowMemory;

    /// <summary>
    /// Asks the application to quit: at the end of the current frame (at once outside a frame)
    /// every active behaviour gets OnApplicationQuit, <see cref="quitting"/> is raised, and every
    /// scene object is destroyed; the loop then runs no more frames. From another thread the
    /// request is posted to the main thread.
    /// </summary>
    public static void Quit()
    {
        if (MainThread.isMainThread) EngineLoop.Current.RequestQuit();
        else MainThread.Post(() => EngineLoop.Current.RequestQuit());
    }

    /// <summary>The host reports that the application went to the background (true) or came back (false). Notices run on the main thread (posted when called from another).</summary>
    public static void SetPaused(bool paused)
    {
        if (!MainThread.isMainThread) { MainThread.Post(() => SetPaused(paused)); return; }
        _isPaused = paused;
        EngineLoop.Current.SendPause(paused);
    }

    /// <summary>The host reports a change of input focus.</summary>
    public static void SetFocused(bool focused)
    {
        if (!MainThread.isMainThread) { MainThread.Post(() => SetFocused(focused)); return; }
        _isFocused = focused;
        EngineLoop.Current.SendFocus(focused);
        Raise(focusChanged, focused);
    }

    /// <summary>Sends the low-memory notice (the platform or a test), on the main thread.</summary>
    public static void TriggerLowMemory()
    {
        if (!MainThread.isMainThread) { MainThread.Post(TriggerLowMemory); return; }
        var h = lowMemory;
        if (h is null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void RaiseQuitting()
    {
        var h = quitting;
        if (h is null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Raise(Action<bool>? h, bool v)
    {
        if (h is null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(v); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ----- facts -----

    private static readonly object _gate = new();
    private static string? _persistentDataPath, _streamingAssetsPath, _dataPath, _temporaryCachePath;
    private static string _productName = "Vorn";
    private static string _companyName = "Vorn";
    private static string _version = "1.0";
    private static RuntimePlatform _platform = DefaultPlatform();
    private static SystemLanguage? _systemLanguage;
    private static NetworkReachability? _reachability;
    private static int _targetFrameRate = -1;
    private static bool _runInBackground;

    /// <summary>
    /// The writable per-user data folder (created on first use). Default: the XDG data folder
    /// ($XDG_DATA_HOME, else ~/.local/share) + "/" + <see cref="productName"/>; the host or a test may set it.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            string path;
            lock (_gate) path = _persistentDataPath ??= DefaultDataPath();
            EnsureFolder(path);
            return path;
        }
        set { lock (_gate) _persistentDataPath = NormalisePath(value); }
    }

    /// <summary>The packaged content folder. Default: "StreamingAssets" beside the executable.</summary>
    public static string streamingAssetsPath
    {
        get { lock (_gate) return _streamingAssetsPath ??= Path.Combine(dataPath, "StreamingAssets"); }
        set { lock (_gate) _streamingAssetsPath = NormalisePath(value); }
    }

    /// <summary>The folder of the application's own files. Default: the executable's folder.</summary>
    public static string dataPath
    {
        get { lock (_gate) return _dataPath ??= Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory); }
        set { lock (_gate) _dataPath = NormalisePath(value); }
    }

    /// <summary>A per-user cache folder (created on first use). Default: $XDG_CACHE_HOME (else ~/.cache) + "/" + <see cref="productName"/>.</summary>
    public static string temporaryCachePath
    {
        get
        {
            string path;
            lock (_gate) path = _temporaryCachePath ??= Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), SafeName(_productName));
            EnsureFolder(path);
            return path;
        }
        set { lock (_gate) _temporaryCachePath = NormalisePath(value); }
    }

    public static string productName
    {
        get => _productName;
        set { if (!string.IsNullOrWhiteSpace(value)) _productName = value; }
    }

    public static string companyName
    {
        get => _companyName;
        set { if (!string.IsNullOrWhiteSpace(value)) _companyName = value; }
    }

    /// <summary>The application's version text.</summary>
    public static string version
    {
        get => _version;
        set { if (!string.IsNullOrWhiteSpace(value)) _version = value; }
    }

    /// <summary>The platform; the desktop reports its own unless the host sets another.</summary>
    public static RuntimePlatform platform
    {
        get => _platform;
        set => _platform = value;
    }

    public static bool isMobilePlatform => _platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => false;

    /// <summary>The language of the user interface; from the current culture unless set.</summary>
    public static SystemLanguage systemLanguage
    {
        get => _systemLanguage ??= LanguageOf(System.Globalization.CultureInfo.CurrentUICulture);
        set => _systemLanguage = value;
    }

    /// <summary>How the network is reached (0 none, 1 carrier data, 2 local network); measured unless set.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (_reachability is { } r) return r;
            try
            {
                return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch { return NetworkReachability.ReachableViaLocalAreaNetwork; }
        }
        set => _reachability = value;
    }

    /// <summary>Frames per second the host aims for; -1 (or 0) for the platform default.</summary>
    public static int targetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Whether frames keep running while the window has no focus.</summary>
    public static bool runInBackground
    {
        get => _runInBackground;
        set => _runInBackground = value;
    }

    /// <summary>Replaces how <see cref="OpenURL"/> opens an address (the host or a test); null restores the default.</summary>
    public static Action<string>? urlOpener { get; set; }

    /// <summary>
    /// Opens an http or https address with the desktop's opener, started directly (no shell).
    /// Other schemes and malformed addresses are refused with a warning.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("OpenURL refused an address that is not http or https: " + url);
            return;
        }
        var address = uri.AbsoluteUri;
        var opener = urlOpener;
        try
        {
            if (opener is not null) { opener(address); return; }
            var psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(address);
            using var p = System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e)
        {
            Debug.LogWarning("OpenURL could not open " + address + ": " + e.Message);
        }
    }

    private static string DefaultDataPath() => Path.Combine(XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share")), SafeName(_productName));

    private static string XdgFolder(string variable, string homeRelative)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeRelative);
    }

    private static string SafeName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Select(c => Array.IndexOf(invalid, c) >= 0 ? '_' : c).ToArray();
        var s = new string(chars).Trim();
        return s.Length == 0 || s == "." || s == ".." ? "Vorn" : s;
    }

    private static string? NormalisePath(string? value) =>
        string.IsNullOrWhiteSpace(value) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));

    private static void EnsureFolder(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) { Debug.LogWarning("Could not create the folder " + path + ": " + e.Message); }
    }

    private static RuntimePlatform DefaultPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    internal static SystemLanguage LanguageOf(System.Globalization.CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            var n = name.ToLowerInvariant();
            return n.Contains("hant") || n.EndsWith("-tw") || n.EndsWith("-hk") || n.EndsWith("-mo")
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Back to the start-up state for a fresh loop (paths, switches and facts set by a host or test are dropped).</summary>
    internal static void ResetState()
    {
        _isPlaying = true;
        _isFocused = true;
        _isPaused = false;
        lock (_gate)
        {
            _persistentDataPath = _streamingAssetsPath = _dataPath = _temporaryCachePath = null;
        }
        _productName = "Vorn";
        _companyName = "Vorn";
        _version = "1.0";
        _platform = DefaultPlatform();
        _systemLanguage = null;
        _reachability = null;
        _targetFrameRate = -1;
        _runInBackground = false;
        urlOpener = null;
        QualitySettings.Reset();
        Screen.Reset();
        SystemInfo.Reset();
        Input.Reset();
        PlayerPrefs.Reset();
    }
}
