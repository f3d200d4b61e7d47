/*
 * Pins down the facade's synchronous side: name and address rules, dependency order, hold counts,
 * delayed unloading, path mapping and error reports. Most tests write bundles with the fixture's
 * Build, then initialise the shared facade on that folder with the same wrapping values. Loads
 * take short names such as a, while the cache is asked by real names such as a.ab. The counts it
 * returns separate a live entry with no holds (0) from no entry at all (null).
 */
using Vorn.Engine;

namespace Vorn.Asset.Tests.Bundles;

public class ABFacadeTests : IDisposable
{
    private readonly BundleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Names are lower-cased and the extension is added only where it is missing, so all three
    /// spellings reach one cache entry.
    /// </summary>
    [Theory]
    [InlineData("UI/MAIN.AB", "ui/main.ab")]
    [InlineData("UI/Main", "ui/main.ab")]
    [InlineData("ui/main.ab", "ui/main.ab")]
    public void RealNames(string name, string expected) => Assert.Equal(expected, ABFacade.GetABRealName(name));

    [Fact]
    public void AddressRules()
    {
        Assert.False(ABFacade.ABUrlToName("a|b|c", out var ab, out var asset));
        Assert.Null(ab);
        Assert.Null(asset);
        Assert.Contains("ABUrl转Name失败 abUrl = a|b|c", _fx.Errors);
        // ConformABUrl and ABUrlToName answer differently: three parts pass the first but cannot
        // be split, while an address with an empty side can be split but does not conform.
        Assert.True(ABFacade.ConformABUrl("a|b|c"));
        Assert.True(ABFacade.ABUrlToName("|b", out ab, out asset));
        Assert.Equal(("", "b"), (ab, asset));
        Assert.False(ABFacade.ConformABUrl("|b"));
        Assert.True(ABFacade.ABUrlToName("ab|", out ab, out asset));
        Assert.Equal(("ab", ""), (ab, asset));
        Assert.False(ABFacade.ConformABUrl("ab|"));
        Assert.Equal("x|y", ABFacade.NameToABUrl("x", "y"));
    }

    [Fact]
    public void DependencyClosureIsDepthFirstAndHoldsEachOnce()
    {
        _fx.Build();
        var f = _fx.Facade();
        // a needs b and c. The walk takes b, then b's own d, then c; c also needs d, which is
        // already listed and is not added again.
        Assert.Equal(new[] { "b.ab", "d.ab", "c.ab" }, f.GetDepthDependencies("a.ab"));
        Assert.Empty(f.GetDepthDependencies("d.ab"));
    }

    /// <summary>
    /// The rows cover plain files, XOR alone, XOR with a gap, and filler alone. A zero key or
    /// filler switches that layer off.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0x5A, 3, 0)]
    [InlineData(0x5A, 0, 7)]
    [InlineData(0, 0, 4)]
    public void WrappedAndPlainBundlesLoadTheSame(byte key, int gap, byte filler)
    {
        _fx.Build(key, gap, filler);
        var f = _fx.Facade(key, gap, filler);
        var t = f.LoadAsset<TextAsset>("a", "x", false, false, false);
        Assert.Equal("x of a.ab", t!.text);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void HoldsThroughLoadAndUnloadPairsReturnToWhereTheyWere()
    {
        _fx.Build();
        var f = _fx.Facade();
        var c = f.abCache!;
        // The third argument asks to keep a hold on the bundle and the fourth to cache the asset,
        // as the counts in these tests show.
        f.LoadAsset("a", "x", true, false, false);
        f.LoadAsset("a", "y", true, false, false);
        Assert.Equal(2, c.GetABCount("a.ab"));
        Assert.Equal(2, c.GetABCount("d.ab")); // once per load, not once per path to it
        f.UnloadAssetBundle("a");
        f.UnloadAssetBundle("a");
        Assert.Null(c.GetABCount("a.ab"));
        Assert.Null(c.GetABCount("d.ab"));
        Assert.Null(f.GetABCache("b.ab"));
    }

    [Fact]
    public void CachedAssetLoadsTouchNoBundleHold()
    {
        _fx.Build();
        var f = _fx.Facade();
        var first = f.LoadAsset("a", "x", false, true, false);
        var count = f.abCache!.GetABCount("a.ab");
        // This asks for a bundle hold, but the cached asset answers first, so only the asset count
        // rises, to 2. Two unloads then remove the asset entry.
        var again = f.LoadAsset("a", "x", true, true, false);
        Assert.Same(first, again);
        Assert.Equal(count, f.abCache.GetABCount("a.ab"));
        Assert.Equal(2, f.abCache.GetAssetCount("a.ab", "x"));
        f.UnloadAsset("a", "x");
        f.UnloadAsset("a", "x");
        Assert.Null(f.GetAssetCache("a.ab", "x"));
    }

    [Fact]
    public void ManyAssetsLeaveEmptyPlacesForMissingNames()
    {
        _fx.Build();
        var f = _fx.Facade();
        var list = f.LoadAsset("d", new List<string> { "x", "nope", "y" }, false, false, false)!;
        Assert.Equal(3, list.Count);
        Assert.NotNull(list[0]);
        // A missing name leaves null at its own index, so results stay aligned with the requested
        // names.
        Assert.Null(list[1]);
        Assert.NotNull(list[2]);
        Assert.Empty(f.LoadAsset("d", new List<string>(), false, false, false)!);
    }

    [Fact]
    public void UnheldBundlesGoTenSecondsAfterTheLastLoadOrAtOnceOnGC()
    {
        _fx.Build();
        var f = _fx.Facade();
        f.LoadAsset("d", "x", false, false, false);
        Assert.Equal(0, f.abCache!.GetABCount("d.ab"));
        for (int i = 0; i < 36; i++) _fx.Loop.Step(0.25f); // 9 s
        f.LoadAsset("d", "y", false, false, false);          // pushes the sweep back
        // 18 s have passed since the first load but only 9 s since the second, so the bundle is
        // still there. The next six frames bring that to 10.5 s and it goes.
        for (int i = 0; i < 36; i++) _fx.Loop.Step(0.25f);
        Assert.NotNull(f.GetABCache("d.ab"));
        for (int i = 0; i < 6; i++) _fx.Loop.Step(0.25f);
        Assert.Null(f.GetABCache("d.ab"));
        f.LoadAsset("c", "x", false, false, false);
        f.GC(true);
        Assert.Null(f.GetABCache("c.ab"));
    }

    [Fact]
    public void PreCacheMakesAnEntryTheLoadFillsIn()
    {
        _fx.Build();
        var f = _fx.Facade();
        f.PreCacheAB("d.ab");
        // The entry counts one hold before any bundle is behind it, so GetABCache still gives
        // null. The real load adds its own hold to that count.
        Assert.Equal(1, f.abCache!.GetABCount("d.ab"));
        Assert.Null(f.GetABCache("d.ab"));
        f.LoadAB("d", true, false);
        Assert.Equal(2, f.abCache.GetABCount("d.ab"));
        Assert.NotNull(f.GetABCache("d.ab"));
    }

    [Fact]
    public void MissingBundlesAndMissingRootAreReported()
    {
        var missing = new List<string>();
        var f = ABFacade.Instance;
        // Subscribed before initialisation, yet it still receives zz.ab afterwards. The earlier
        // load without a root logs an error but does not reach this handler.
        f.onMissing += missing.Add;
        Assert.Null(f.LoadAsset("a", "x", false, false, false));
        Assert.Contains(_fx.Errors, e => e == "ABFacade.BaseUrl 未初始化。同步加载a.ab");
        Assert.Empty(missing);
        _fx.Build();
        _fx.Facade();
        Assert.Null(f.LoadAsset("zz", "x", false, false, false));
        Assert.Equal(new[] { "zz.ab" }, missing);
        Assert.Contains(_fx.Errors, e => e.StartsWith("同步加载AssetBundle错误,abRealName=zz.ab path="));
    }

    [Fact]
    public void PathMapRedirectsButNeverOutsideTheRoot()
    {
        _fx.Build(storedName: n => n == "d.ab" ? "stored/0001" : n);
        var missing = new List<string>();
        // Three cases in one map: d points at its stored file, c climbs out of the root and is
        // refused and reported as missing, and the manifest's entry must be ignored or nothing
        // could load.
        var f = _fx.Facade(map: new Dictionary<string, string> { ["d.ab"] = "stored/0001", ["c.ab"] = "../../etc/passwd", ["StreamingAssets"] = "nowhere" });
        f.onMissing += missing.Add;
        Assert.NotNull(f.manifest); // the manifest bundle is never mapped
        Assert.NotNull(f.LoadAsset("d", "x", false, false, false));
        Assert.Null(f.LoadAsset("c", "x", false, false, false));
        Assert.Contains("c.ab", missing);
        Assert.Contains(_fx.Errors, e => e.StartsWith("ABFacade: refusing a bundle path outside the content root"));
    }

    [Fact]
    public void ANegativeGapIsRefusedAtInit()
    {
        _fx.Build();
        var f = ABFacade.Instance;
        f.Init(_fx.Root, ".ab", "StreamingAssets", 9, -1, 0, null);
        // BaseUrl stays null after the refusal, the same state in which loads report that the root
        // is not initialised.
        Assert.Null(f.BaseUrl);
        Assert.Contains(_fx.Errors, e => e.Contains("negative XOR gap"));
    }
}
