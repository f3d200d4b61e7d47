using System.Globalization;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// The current language code and the table from text id to text. Every localised text is looked
/// up here by id; the language tables are decoded into <see cref="GetMap"/>.
/// </summary>
[LuaExpose]
public sealed class Localization : PlainSingle<Localization>
{
    /// <summary>The player-preference key of the chosen language code.</summary>
    public const string PREF_KEY = "Localization_Lang";

    public const string chs = "chs";
    public const string chsc = "chsc";
    public const string cht = "cht";
    public const string enu = "enu";

    [LuaIgnore]
    public const string vie = "vie";

    private string? _language;
    private readonly Dictionary<int, string> _dic = new();
    private bool _enabled;

    /// <summary>Called with the new code on every write of <see cref="Language"/>.</summary>
    public Delegates.D_Str? OnLanguageChanged;

    public Localization()
    {
        // The time texts of the foundation read their duration words through this hook.
        Vorn.T.TimeTextLookup.get = Get;
    }

    /// <summary>Sets whether localisation is on and chooses the language.</summary>
    public static void Startup(bool localizationEnabled, string? initLanguage)
    {
        var l = Instance;
        l._enabled = localizationEnabled;
        if (!localizationEnabled) l.Language = initLanguage;
        else if (l.Language == null) l.Language = initLanguage;
        if (l._language == null) l.Language = FromSystemLanguage(Application.systemLanguage);
    }

    private static string FromSystemLanguage(SystemLanguage lang) => lang switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => chs,
        SystemLanguage.ChineseTraditional => cht,
        _ => enu,
    };

    /// <summary>
    /// The held code; when none is held, the stored preference (which is then held); null when
    /// neither exists. Writing stores the code as the preference (null deletes it) and calls
    /// <see cref="OnLanguageChanged"/>, changed or not.
    /// </summary>
    public string? Language
    {
        get
        {
            if (_language == null && PlayerPrefs.HasKey(PREF_KEY)) _language = PlayerPrefsUtils.GetString(PREF_KEY);
            return _language;
        }
        set
        {
            _language = value;
            if (value != null) PlayerPrefsUtils.SetString(PREF_KEY, value);
            else if (PlayerPrefs.HasKey(PREF_KEY)) PlayerPrefs.DeleteKey(PREF_KEY);
            OnLanguageChanged?.Invoke(value!);
        }
    }

    /// <summary>Whether localisation is switched on.</summary>
    public bool enabled => _enabled;

    /// <summary>The text of the id, or the id followed by "No value".</summary>
    public string Get(int key) => _dic.TryGetValue(key, out var v) ? v : string.Format("{0}No value", key);

    /// <summary>The text of the id used as a composite format; a format that does not fit the arguments throws.</summary>
    public string GetFormat(int key, params object[] args) => string.Format(Get(key), args);

    public bool ContainsKey(int key) => _dic.ContainsKey(key);

    /// <summary>Stores the text, replacing an earlier one.</summary>
    public void Add(int key, string value) => _dic[key] = value;

    /// <summary>Stores pairs of (decimal id, text); an id that is not an integer throws; a last id without a text is ignored.</summary>
    public void Add(string[] args)
    {
        if (args == null) return;
        for (int i = 0; i + 1 < args.Length; i += 2)
            _dic[int.Parse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture)] = args[i + 1];
    }

    public void Remove(int key) => _dic.Remove(key);

    public void Remove(int[] keys)
    {
        if (keys == null) return;
        foreach (var k in keys) _dic.Remove(k);
    }

    public void Clear() => _dic.Clear();

    /// <summary>The table itself.</summary>
    public Dictionary<int, string> GetMap() => _dic;

    public override void Dispose()
    {
        _dic.Clear();
        if (Vorn.T.TimeTextLookup.get is { } hook && ReferenceEquals(hook.Target, this)) Vorn.T.TimeTextLookup.get = null;
        base.Dispose();
    }
}
