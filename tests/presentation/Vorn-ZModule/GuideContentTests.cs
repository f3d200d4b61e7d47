/*
 * Runs the guide against content that was built with one piece taken out: a whole prefab, a nested
 * child or the background. Init must log one error that names the piece and leave guideRes null.
 * The public calls made afterwards must neither throw nor change the layer or the view state.
 */
namespace Vorn.ZModule.Tests;

/// <summary>A guide whose bundles lack a part stays unset and does nothing.</summary>
public sealed class GuideContentTests : GuideStage
{
    [Theory]
    [InlineData("bundle", "Guide/Tip|Tip")]
    [InlineData("child", "bg/l/4")]
    [InlineData("background", "Guide/Guide|Guide 缺少 bg")]
    public void A_missing_part_logs_one_error_naming_it_and_leaves_the_guide_unset(string fault, string named)
    {
        // This replaces the intact content that the base constructor selected, and has to happen
        // before Init loads the prefabs.
        UseContent(BuildContent(src =>
        {
            if (fault == "bundle") File.Delete(Path.Combine(src, "guide", "tip", "Tip.prefab.json"));
            else if (fault == "child") RemoveChild(Path.Combine(src, "guide", "tip", "Tip.prefab.json"), "bg/l/4");
            else RemoveChild(Path.Combine(src, "guide", "guide", "Guide.prefab.json"), "bg");
        }));
        ClearLogs();
        G.Init();
        Assert.Null(G.guideRes);
        Assert.Single(Errors, e => e.Contains("Guide.Init"));
        Assert.Contains(Errors, e => e.Contains(named));
        var button = Box("Button", 0, 0, 100, 50);
        G.GuideCU(true);
        G.StartGuide(button);
        G.StartGuide2(button, button);
        G.StartGuidePrompt(button);
        G.GuideHand(1, 0, 0);
        G.GuideTip(1, "x", 0, 0);
        G.SetLongEff("uisfx/ui_rh_yd_01", "ui_rh_yd_01");
        G.GuideLayerCU(false);
        Loop.Step(0.02f);
        Assert.False(G.isGuide);
        Assert.False(Core.hideTopViewDisabled);
        // The layer is still active although GuideLayerCU(false) was called, so an unset guide
        // ignores that switch as well.
        Assert.True(Core.layers!.GetLayer(6)!.gameObject.activeSelf);
        Assert.Equal(0, Core.layers.GetLayer(6)!.transform.childCount);
    }
}
