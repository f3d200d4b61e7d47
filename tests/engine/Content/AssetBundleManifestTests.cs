/*
 * Checks how an AssetBundleManifest answers dependency queries and how it reacts to malformed
 * JSON. Load writes a manifest bundle in memory, takes the manifest out and unloads the bundle, so
 * the queries run on an object that outlives its bundle. Names carry a GUID because two bundles of
 * one name can't be loaded together.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

public class AssetBundleManifestTests
{
    private static AssetBundleManifest Load(string manifestName, params (string Name, string[] Deps)[] bundles)
    {
        var bytes = AssetBundleWriter.CreateManifestBundle(manifestName,
            bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Deps)));
        var ab = AssetBundle.LoadFromMemory(bytes)!;
        var m = ab.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // Passing false keeps the loaded manifest alive; true would destroy it before the caller
        // could use it.
        ab.Unload(false);
        return m;
    }

    [Fact]
    public void Dependencies_direct_and_transitive_follow_manifest_order()
    {
        var m = Load("StreamingAssets-" + Guid.NewGuid().ToString("N"),
            ("d.ab", []), ("a.ab", ["c.ab", "b.ab"]), ("b.ab", ["d.ab"]), ("c.ab", ["d.ab"]), ("e.ab", []));
        Assert.Equal(["d.ab", "a.ab", "b.ab", "c.ab", "e.ab"], m.GetAllAssetBundles());
        // Direct dependencies keep their declared order, and the lookup ignores case.
        Assert.Equal(["c.ab", "b.ab"], m.GetDirectDependencies("A.AB"));
        // The walk from a.ab meets c, b and d, but the result is sorted by manifest position: d,
        // b, c.
        Assert.Equal(["d.ab", "b.ab", "c.ab"], m.GetAllDependencies("a.ab"));
        Assert.Empty(m.GetAllDependencies("e.ab"));
        Assert.Empty(m.GetAllDependencies("nope.ab"));
        Assert.Empty(m.GetDirectDependencies("nope.ab"));
        Assert.Equal("AssetBundleManifest", m.name);
    }

    [Fact]
    public void Cycles_end_and_never_list_the_bundle_itself()
    {
        var m = Load("StreamingAssets-" + Guid.NewGuid().ToString("N"),
            ("a.ab", ["b.ab"]), ("b.ab", ["c.ab"]), ("c.ab", ["a.ab", "a.ab", "ghost.ab"]));
        // ghost.ab has no row of its own, so it comes after the listed bundles.
        Assert.Equal(["b.ab", "c.ab", "ghost.ab"], m.GetAllDependencies("a.ab"));
        // The doubled a.ab entry shows up once.
        Assert.Equal(["a.ab", "b.ab", "ghost.ab"], m.GetAllDependencies("c.ab"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"bundles\": 3}")]
    [InlineData("{\"bundles\": [{\"dependencies\": []}]}")]
    [InlineData("{\"bundles\": [{\"name\": \"a\", \"dependencies\": [1]}]}")]
    [InlineData("[]")]
    public void A_malformed_manifest_loads_as_none_with_an_error(string json)
    {
        var w = new AssetBundleWriter("badmanifest/" + Guid.NewGuid().ToString("N"));
        // The row is written by hand because the manifest writer takes typed pairs and couldn't
        // produce these broken shapes.
        w.Add("AssetBundleManifest", "AssetBundleManifest", AssetKind.Manifest, System.Text.Encoding.UTF8.GetBytes(json));
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            using var log = new LogCapture(currentThreadOnly: true);
            Assert.True(ab.LoadAsset<AssetBundleManifest>("AssetBundleManifest") == null);
            Assert.True(log.HasError("AssetBundleManifest"));
        }
        finally { ab.Unload(true); }
    }
}
