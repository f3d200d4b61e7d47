/*
 * Tests Localization, a shared table of texts by integer id together with the current language,
 * which is stored in PlayerPrefs under PREF_KEY. The constructor clears the shared instances
 * before it subscribes, since a handler added earlier would sit on the old instance. _changes then
 * records each language event, and tests compare it with the stored preference.
 */
using Vorn.Engine;

namespace Vorn.L10N.Tests;

/// <summary>On a fresh data folder: the stored language of another run never leaks in.</summary>
public class LocalizationTests : EngineTest
{
    private readonly List<string?> _changes = new();

    public LocalizationTests()
    {
        PlainSingleMgr.Dispose();
        Application.systemLanguage = SystemLanguage.English;
        Localization.Instance.OnLanguageChanged += s => _changes.Add(s);
    }

    [Fact]
    public void StartupOffWritesTheGivenLanguageWhateverWasStored()
    {
        PlayerPrefs.SetString(Localization.PREF_KEY, "enu");
        // With false the given language replaces the stored one and raises an event.
        Localization.Startup(false, "chs");
        Assert.Equal("chs", PlayerPrefs.GetString(Localization.PREF_KEY));
        Assert.Equal(new[] { "chs" }, _changes);
        Assert.False(Localization.Instance.enabled);
    }

    [Fact]
    public void StartupOnKeepsAStoredLanguageWithoutAnEvent()
    {
        PlayerPrefs.SetString(Localization.PREF_KEY, "enu");
        // With true a stored language wins over the argument; nothing is written, so no event is
        // raised.
        Localization.Startup(true, "chs");
        Assert.Equal("enu", Localization.Instance.Language);
        Assert.Empty(_changes);
        Assert.True(Localization.Instance.enabled);
    }

    /// <summary>
    /// With neither a stored nor a given language the device decides, and a device language without
    /// a case of its own, such as Vietnamese, gives "enu".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "cht")]
    [InlineData(SystemLanguage.Chinese, "chs")]
    [InlineData(SystemLanguage.ChineseSimplified, "chs")]
    [InlineData(SystemLanguage.Vietnamese, "enu")]
    public void StartupWithNothingFallsBackToTheDeviceLanguage(SystemLanguage device, string code)
    {
        Application.systemLanguage = device;
        Localization.Startup(true, null);
        Assert.Equal(code, Localization.Instance.Language);
        Assert.Equal(code, PlayerPrefs.GetString(Localization.PREF_KEY));
        Assert.Equal(code, _changes[^1]);
    }

    [Fact]
    public void WritingNullDeletesThePreferenceAndStillNotifies()
    {
        Localization.Instance.Language = "enu";
        // The setter doesn't compare with the old value, so writing "enu" twice raises two events.
        Localization.Instance.Language = "enu";
        Localization.Instance.Language = null;
        Assert.False(PlayerPrefs.HasKey(Localization.PREF_KEY));
        Assert.Equal(new[] { "enu", "enu", null }, _changes);
    }

    [Fact]
    public void LookUpsFormatsAndPairs()
    {
        var l = Localization.Instance;
        Assert.Equal("7No value", l.Get(7));
        // A missing id gives the same text as Get, and the argument leaves no trace.
        Assert.Equal("7No value", l.GetFormat(7, 1));
        // The array alternates ids and texts; the last "3" has no text and is left out.
        l.Add(new[] { "1", "a {0}{1}", "2", "b", "3" });
        Assert.Equal("a xy", l.GetFormat(1, "x", "y"));
        // {1} has no argument here, which throws as string.Format does.
        Assert.Throws<FormatException>(() => l.GetFormat(1, "x"));
        Assert.Equal("b", l.Get(2));
        Assert.False(l.ContainsKey(3));
        Assert.Throws<FormatException>(() => l.Add(new[] { "x", "y" }));
        l.Add(2, "c");
        Assert.Equal("c", l.Get(2));
        // The absent id 99 is passed over, and 1 is still removed.
        l.Remove(new[] { 1, 99 });
        Assert.False(l.ContainsKey(1));
        Assert.Same(l.GetMap(), Localization.Instance.GetMap());
        l.Clear();
        Assert.Empty(l.GetMap());
    }
}
