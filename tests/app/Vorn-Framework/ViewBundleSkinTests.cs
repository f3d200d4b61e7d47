/*
 * Checks that a view whose skin comes from an asset bundle takes one hold on it and gives the hold
 * back when hidden. The constructor writes a one-prefab bundle and its manifest to a temporary
 * folder and points ABFacade there. Each test then describes a view with DescribeBundled, shows
 * it, reads the counts in abCache and hides it.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>Skins from a bundle: synchronous and asynchronous loads and the holds their destruction gives back.</summary>
public sealed class ViewBundleSkinTests : ViewTest
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "vorn-view-ab-" + Guid.NewGuid().ToString("N"));

    public ViewBundleSkinTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "ui"));
        var w = new AssetBundleWriter("ui/skin.ab");
        w.Add("Assets/ui/Skin.prefab", "Skin", AssetKind.Prefab, Encoding.UTF8.GetBytes(
            """{ "format": 1, "root": { "name": "S", "transform": { "type": "RectTransform", "sizeDelta": [10, 10] } } }"""));
        File.WriteAllBytes(Path.Combine(_content, "ui", "skin.ab"), w.ToArray());
        // The manifest lists the skin bundle with no dependencies. Its file name below must match
        // the manifest name passed to Init.
        var manifest = AssetBundleWriter.CreateManifestBundle("StreamingAssets",
            new[] { new KeyValuePair<string, IReadOnlyList<string>>("ui/skin.ab", Array.Empty<string>()) });
        File.WriteAllBytes(Path.Combine(_content, "StreamingAssets"), manifest);
        ABFacade.abExt = ".ab";
        ABFacade.Instance.Init(_content, ".ab", "StreamingAssets", 0, 0, 0, null);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    private ViewAttri DescribeBundled(string name, ViewCacheType cache, bool async)
    {
        // With res null, the skin is found through the bundle and asset names. The bundle name
        // carries no extension here, while the cache counts it under "ui/skin.ab".
        var a = Describe(name, cache: cache, res: null, async: async);
        a.abName = "ui/skin";
        a.assetName = "Skin";
        return a;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACacheABSkinHoldsItsBundleUntilTheViewIsDestroyed(bool async)
    {
        DescribeBundled("PanelA", ViewCacheType.CacheAB, async);
        Core.ShowView("PanelA", null);
        var v = Find("PanelA")!;
        // An asynchronous load needs frames and real time, hence the step and the short sleep. The
        // limit of 200 frames turns a load that hangs into a failed state assertion.
        for (int i = 0; i < 200 && v.state != VState.appeared; i++)
        {
            Loop.Step(0.02f);
            Thread.Sleep(1);
        }
        Assert.Equal(VState.appeared, v.state);
        Assert.Equal(ViewBase.SKIN_NAME, v.skin!.name);
        Assert.Equal(1, ABFacade.Instance.abCache!.GetABCount("ui/skin.ab"));
        Core.HideView("PanelA", false);
        // Accepts a count of zero as well as a missing entry, since both mean that no hold is
        // left.
        Assert.Equal(0, ABFacade.Instance.abCache!.GetABCount("ui/skin.ab") ?? 0);
    }

    [Fact]
    public void ACacheAssetSkinReleasesItsAssetHold()
    {
        DescribeBundled("PanelA", ViewCacheType.CacheAsset, false);
        Core.ShowView("PanelA", null);
        Assert.Equal(1, ABFacade.Instance.abCache!.GetAssetCount("ui/skin.ab", "Skin"));
        Core.HideView("PanelA", false);
        // Unlike the bundle count above, the asset's entry must be gone altogether, not merely at
        // zero.
        Assert.Null(ABFacade.Instance.abCache!.GetAssetCount("ui/skin.ab", "Skin"));
    }
}
