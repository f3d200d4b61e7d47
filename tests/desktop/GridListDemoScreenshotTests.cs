using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>Opens the grid list demo in a real window and checks its first line and its exceed arrows.</summary>
public class GridListDemoScreenshotTests
{
    private const int W = 450, H = 800;

    private static int Count(ImageResult img, Rect design, Color32 want, int tolerance = 24) => DemoScreenshot.Count(img, W, H, design, want, tolerance);

    [DisplayFact]
    public void TheFirstLineShowsItsItemsAndOnlyTheLowerArrow()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-gridlist-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, _, err) = HostProcess.Run(new[] { "--scene", "GridListDemo", "--frames", "30", "--size", $"{W}x{H}", "--screenshot", path });
            Assert.True(code == 0, "host failed: " + err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            var top = GridListDemo.ListY + GridListDemo.ListSize / 2;
            // The three cells of the first line (10 below the top edge, 120 high, centred at x −225, 0 and 225).
            foreach (var x in new[] { -225f, 0f, 225f })
                Assert.True(Count(img, new Rect(x - 80, top - 120, 160, 100), (Color32)GridListDemo.Item) > 1500, "cell at x " + x);
            Assert.True(Count(img, new Rect(-40, GridListDemo.ListY - GridListDemo.ListSize / 2 - 35, 80, 35), (Color32)GridListDemo.ExceedDown) > 100, "Exceed1_Evt shown");
            Assert.Equal(0, Count(img, new Rect(-40, top, 80, 35), (Color32)GridListDemo.ExceedUp));
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
