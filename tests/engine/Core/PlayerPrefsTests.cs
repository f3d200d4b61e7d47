/*
 * Checks that the preference store keeps its values on disk and copes with bad files and null
 * keys. To force a real read, the tests start a new loop, which drops the values held in memory,
 * and then point the data path at the same folder again. Saving happens on request or when the
 * application quits.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class PlayerPrefsTests : EngineTest
{
    [Fact]
    public void ValuesSurviveASaveAndAFreshLoad()
    {
        PlayerPrefs.SetString("fullScreen", "1");
        PlayerPrefs.SetString("名字", "玩家\n\"quoted\"");
        PlayerPrefs.SetInt("NextLaunchRepair", -7);
        PlayerPrefs.SetFloat("volume", 0.25f);
        // NaN must survive the text format too; it is checked with IsNaN because NaN does not
        // equal itself under ==.
        PlayerPrefs.SetFloat("odd", float.NaN);
        PlayerPrefs.Save();
        Assert.True(File.Exists(Path.Combine(DataFolder, PlayerPrefs.FileName)));
        // No temporary file may be left beside the store after a save.
        Assert.False(File.Exists(Path.Combine(DataFolder, PlayerPrefs.FileName + ".tmp")));

        EngineLoop.StartNew();
        Application.persistentDataPath = DataFolder;
        Assert.Equal("1", PlayerPrefs.GetString("fullScreen"));
        Assert.Equal("玩家\n\"quoted\"", PlayerPrefs.GetString("名字"));
        Assert.Equal(-7, PlayerPrefs.GetInt("NextLaunchRepair"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
        // The key holds a float, so asking for an int returns the given default instead of
        // converting 0.25.
        Assert.Equal(5, PlayerPrefs.GetInt("volume", 5));
        Assert.Equal("none", PlayerPrefs.GetString("missing", "none"));

        PlayerPrefs.DeleteKey("fullScreen");
        Assert.False(PlayerPrefs.HasKey("fullScreen"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("volume"));
    }

    [Fact]
    public void UnsavedChangesAreWrittenWhenTheApplicationQuits()
    {
        PlayerPrefs.SetInt("mac", 1);
        // There is no Save call here; quitting has to write the value.
        Application.Quit();
        EngineLoop.StartNew();
        Application.persistentDataPath = DataFolder;
        Assert.Equal(1, PlayerPrefs.GetInt("mac"));
    }

    /// <summary>
    /// The cases fail at different depths: broken syntax, a root that is not an object, an entry
    /// that is not an object, and an entry with an unusable value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\": 3}")]
    [InlineData("{\"a\": {\"i\": \"x\"}}")]
    public void ACorruptFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        var path = Path.Combine(DataFolder, PlayerPrefs.FileName);
        File.WriteAllText(path, content);
        // The file was written after the loop started, so this first query is what loads it. It
        // reports one error, moves the file aside unchanged and answers as an empty store.
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Single(Errors);
        var aside = Directory.GetFiles(DataFolder, PlayerPrefs.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(path));

        PlayerPrefs.SetString("a", "fresh");
        PlayerPrefs.Save();
        EngineLoop.StartNew();
        Application.persistentDataPath = DataFolder;
        Assert.Equal("fresh", PlayerPrefs.GetString("a"));
    }

    [Fact]
    public void ANullKeyIsAnErrorWithANeutralAnswer()
    {
        // Each of the three calls logs one error; the reads return the caller's default and false
        // instead of throwing.
        PlayerPrefs.SetString(null!, "x");
        Assert.Equal("d", PlayerPrefs.GetString(null!, "d"));
        Assert.False(PlayerPrefs.HasKey(null!));
        Assert.Equal(3, Errors.Count);
    }
}
