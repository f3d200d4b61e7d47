/*
 * Lets the host draw the skeleton holder demo for 240 frames and inspects its screenshot. Heroes
 * have no single colour, so they are found by counting what differs from the background, while the
 * numbers are counted by their own colours.
 */
using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>Opens the skeleton holder demo in a real window and checks that its heroes and numbers draw.</summary>
public class SkeletonHolderDemoScreenshotTests
{
    private const int W = 450, H = 800;

    /// <summary>Pixels of the design rectangle that are not the demo background.</summary>
    private static int Drawn(ImageResult img, Rect design)
    {
        // The design is 750 by 1334 units and fits by the smaller scale: min(0.6, 0.5997) =
        // 0.5997. A 120 by 200 rectangle becomes 71 * 119 = 8449 pixels, of which a hero must
        // cover more than 1500.
        var k = Math.Min(W / 750f, H / 1334f);
        int area = (int)(design.width * k) * (int)(design.height * k);
        return area - DemoScreenshot.Count(img, W, H, design, (Color32)DemoCanvas.Background, 10);
    }

    [DisplayFact]
    public void Holder_heroes_and_floating_numbers_draw()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-holders-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, _, err) = HostProcess.Run(new[] { "--scene", "SkeletonHolderDemo", "--frames", "240", "--size", $"{W}x{H}", "--screenshot", path });
            Assert.True(code == 0, "host failed: " + err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            foreach (var x in new[] { -220f, 0f, 220f })
                Assert.True(Drawn(img, new Rect(x - 60, 200, 120, 200)) > 1500, "world hero at x " + x);
            foreach (var x in new[] { -160f, 160f })
                Assert.True(Drawn(img, new Rect(x - 60, -180, 120, 200)) > 1500, "canvas hero at x " + x);
            // Both kinds of number are sought in the same band; their greens, 110 and 230, lie
            // further apart than twice the tolerance of 40.
            Assert.True(DemoScreenshot.Count(img, W, H, new Rect(-375, -360, 750, 260), new Color32(255, 110, 90, 255), 40) > 100, "crit numbers");
            Assert.True(DemoScreenshot.Count(img, W, H, new Rect(-375, -360, 750, 260), new Color32(255, 230, 120, 255), 40) > 30, "plain numbers");
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
