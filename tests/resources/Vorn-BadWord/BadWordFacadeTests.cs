/*
 * Tests BadWordFacade, a filter that masks listed words in a text, drops skip characters such as !
 * and ?, and can load its list on the first check. The constructor disposes the shared instance
 * before taking a new one, so words added by one test don't reach the next. Tests fill the list
 * through Add or url, then compare the results of the filter, find and contain calls.
 */
using Vorn.Engine;

namespace Vorn.BadWord.Tests;

public class BadWordFacadeTests : IDisposable
{
    private readonly BadWordFacade _f;

    public BadWordFacadeTests()
    {
        EngineLoop.StartNew();
        BadWordFacade.DisposeInstance();
        _f = BadWordFacade.Instance;
    }

    public void Dispose() => BadWordFacade.DisposeInstance();

    /// <summary>
    /// At each start the shortest listed word wins: with ab and abc, "abcd" becomes "**cd". Starts
    /// inside a marked word count too, so ab and bc turn "abc" into "***". Skip characters in the
    /// text are dropped and don't break a match, but a listed word that holds one, such as "x!y",
    /// finds nothing.
    /// </summary>
    [Theory]
    [InlineData("ab、abc", "abcd", "**cd")]
    [InlineData("ab、bc", "abc", "***")]
    [InlineData("abcd、bc", "abc", "a**")]
    [InlineData("坏词", "这是坏词吗", "这是**吗")]
    [InlineData("坏词", "这是坏!词吗", "这是**吗")]
    [InlineData("x!y", "x!y", "xy")]
    public void FilterMarksTheShortestWordAtEveryStart(string list, string text, string expected)
    {
        _f.Add(list);
        Assert.Equal(expected, _f.FilterBadWord(text, "*"));
    }

    [Fact]
    public void EmptyTrieStillDropsSkipCharacters()
    {
        Assert.Equal("hi", _f.FilterBadWord("h!i", "*"));
        // A skip character alone counts as a find, even with no words listed.
        Assert.Equal("!", _f.FindBadWord("h!i"));
        Assert.Null(_f.FindBadWord("plain"));
        Assert.True(_f.ContainBadWord("what\uFF1F"));
        Assert.False(_f.ContainBadWord("plain"));
    }

    [Fact]
    public void FindReturnsMarkedCharactersThenSkips()
    {
        _f.Add("ab\r\ncd\nef、、gh");
        // Line breaks part the list as 、 does. In "xabyg?h" the marked characters are a, b, g and
        // h, with gh matched across the ?, and the skipped ? is put at the end.
        Assert.Equal("abgh?", _f.FindBadWord("xabyg?h"));
        Assert.True(_f.ContainBadWord("zzef"));
    }

    [Fact]
    public void MultiCharacterReplacementRepeatsAndAbsentReplacementRemoves()
    {
        _f.Add("ab");
        // The replacement is written once for each marked character, so the two letters of ab give
        // "[x][x]".
        Assert.Equal("[x][x]c", _f.FilterBadWord("abc", "[x]"));
        Assert.Equal("c", _f.FilterBadWord("abc", null));
    }

    [Fact]
    public void EverySkipCharacterIsRecognised()
    {
        const string all = "~!@#$^&*()_+-|{}<>[]?\u201C\u201D\u2018\u2019\u2026\u2014\u3001\u3010\u3011\uFF01\uFF08\uFF09\uFF1B\uFF1F\uFFE5";
        // Guards the test's own string: a character lost from it would otherwise go unnoticed.
        Assert.Equal(36, all.Length);
        Assert.All(all, c => Assert.True(BadWordFacade.IsSkipChar(c)));
        Assert.False(BadWordFacade.IsSkipChar('%'));
        Assert.False(BadWordFacade.IsSkipChar('.'));
    }

    [Fact]
    public void ListIsLoadedFromTheResourcesFolderOnceOnTheFirstCheck()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorn-bw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "txt"));
        File.WriteAllText(Path.Combine(dir, "txt", "BadWords.txt"), "坏、丑");
        var old = Resources.rootPath;
        Resources.rootPath = dir;
        try
        {
            // Without a | the url is a Resources path with no extension. The first check loads the
            // list and sets url to null, so later checks don't load it again.
            _f.url = "txt/BadWords";
            Assert.Equal("**", _f.FilterBadWord("坏丑", "*"));
            Assert.Null(_f.url);
        }
        finally
        {
            Resources.rootPath = old;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ListIsLoadedThroughTheBundleFacadeFromAnAssetAddress()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorn-bwab-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var w = new AssetBundleWriter("txt/badwords.ab");
            w.Add("BadWords.txt", "BadWords", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes("坏\u3001丑"));
            Directory.CreateDirectory(Path.Combine(dir, "txt"));
            File.WriteAllBytes(Path.Combine(dir, "txt", "badwords.ab"), w.ToArray());
            ABFacade.Instance.Init(dir, ".ab", "StreamingAssets", 0, 0, 0, null);
            // The part before the | names the bundle, here found as txt/badwords.ab, and the part
            // after it names the asset inside.
            _f.url = "txt/BadWords|BadWords";
            Assert.Equal("**", _f.FilterBadWord("坏丑", "*"));
        }
        finally
        {
            // Loaded bundles are static state, so they are unloaded here, before their folder is
            // deleted.
            AssetBundle.UnloadAllAssetBundles(true);
            Directory.Delete(dir, true);
        }
    }
}
