/*
 * Tests PlayerPrefsUtils, which adds per-user keys, neutral defaults and logging on top of
 * PlayerPrefs. Values are written through one layer and often read through the other, so that the
 * real storage key is checked too. Storage lives in a temporary folder, and _log collects the log
 * lines until Dispose releases it.
 */
using Vorn.Engine;

namespace Vorn.Tests.Device;

public sealed class PlayerPrefsUtilsTests : EngineTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-spine-" + Guid.NewGuid().ToString("N"));
    private readonly LoggerLines _log;

    public PlayerPrefsUtilsTests()
    {
        Directory.CreateDirectory(_folder);
        Application.persistentDataPath = _folder;
        _log = new LoggerLines(stamped: false);
    }

    public override void Dispose()
    {
        _log.Dispose();
        EngineLoop.StartNew();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        base.Dispose();
    }

    /// <summary>
    /// With the per-user flag, "gold" is stored as "u42_gold" once a user key is set. Without one,
    /// the plain key is used and a warning is logged, on reads as well as writes. An empty user key
    /// counts as not logged in.
    /// </summary>
    [Fact]
    public void Per_user_keys_carry_the_user_key_and_fall_back_with_a_warning_before_login()
    {
        PlayerPrefsUtils.SetString("gold", "secret-token", true);
        Assert.Equal("secret-token", PlayerPrefs.GetString("gold"));
        Assert.Equal(new[] { "未登录，无法使用用户本地存储:gold" }, Warnings);

        PlayerPrefsUtils.SetUserKey("u42");
        PlayerPrefsUtils.SetString("gold", "mine", true);
        Assert.Equal("mine", PlayerPrefs.GetString("u42_gold"));
        Assert.Equal("mine", PlayerPrefsUtils.GetString("gold", true));
        // Without the flag the shared entry is read, untouched by the user's own value.
        Assert.Equal("secret-token", PlayerPrefsUtils.GetString("gold"));
        Assert.Single(Warnings);

        PlayerPrefsUtils.SetUserKey("");
        Assert.Equal("secret-token", PlayerPrefsUtils.GetString("gold", true));
        Assert.Equal(2, Warnings.Count);
    }

    /// <summary>
    /// Missing numbers read as -1, which is also a valid stored value, so only HasKey can separate
    /// the two. For strings, null means missing and "" means stored empty.
    /// </summary>
    [Fact]
    public void Missing_entries_read_as_neutral_values_and_HasKey_tells_a_stored_minus_one_apart()
    {
        Assert.Null(PlayerPrefsUtils.GetString("none"));
        Assert.Equal(-1, PlayerPrefsUtils.GetInt("none"));
        Assert.Equal(-1f, PlayerPrefsUtils.GetFloat("none"));
        Assert.False(PlayerPrefsUtils.HasKey("none"));
        PlayerPrefsUtils.SetInt("n", -1);
        PlayerPrefsUtils.SetInt("z", 0);
        PlayerPrefsUtils.SetFloat("f", 0.25f);
        PlayerPrefsUtils.SetString("empty", "");
        Assert.Equal(-1, PlayerPrefsUtils.GetInt("n"));
        Assert.True(PlayerPrefsUtils.HasKey("n"));
        Assert.Equal(0, PlayerPrefsUtils.GetInt("z"));
        Assert.Equal(0.25f, PlayerPrefsUtils.GetFloat("f"));
        Assert.Equal("", PlayerPrefsUtils.GetString("empty"));
    }

    [Fact]
    public void Writes_and_deletions_log_the_key_and_the_kind_never_the_value()
    {
        PlayerPrefsUtils.SetUserKey("u1");
        PlayerPrefsUtils.SetString("token", "abc{0}123", true);
        PlayerPrefsUtils.SetInt("level", 77);
        PlayerPrefsUtils.SetFloat("volume", 0.5f);
        PlayerPrefsUtils.DeleteKey("token", true);
        // The entry is already gone, so this deletion and the next one log nothing: six calls
        // leave four lines.
        PlayerPrefsUtils.DeleteKey("token", true);
        PlayerPrefsUtils.DeleteKey("missing");
        Assert.Equal(new[]
        {
            "本地存储写入文本:u1_token",
            "本地存储写入整数:level",
            "本地存储写入浮点数:volume",
            "本地存储删除:u1_token",
        }, _log.Texts);
        // Fragments of the three written values are searched for, since stored text may be private
        // and must stay out of the log.
        Assert.DoesNotContain(_log.Texts, l => l.Contains("abc") || l.Contains("77") || l.Contains("0.5"));
        Assert.False(PlayerPrefs.HasKey("u1_token"));
    }
}
