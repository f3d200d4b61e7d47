using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>Opens the guide demo in a real window: its first step's hole shows the panel as it is and darkens the rest.</summary>
public class GuideDemoScreenshotTests
{
    private const int W = 450, H = 800;

    [DisplayFact]
    public void The_guide_darkens_the_panel_by_half_outside_its_hole_and_leaves_it_alone_inside()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-guide-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, _, err) = HostProcess.Run(new[] { "--scene", "GuideDemo", "--frames", "90", "--size", $"{W}x{H}", "--screenshot", path });
            Assert.True(code == 0, "host failed: " + err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            var panel = (Color32)GuideDemo.PanelColor;
            // Black at alpha 128/255 over the panel leaves 127/255 of it.
            var dark = new Color32((byte)MathF.Round(panel.r * 127 / 255f), (byte)MathF.Round(panel.g * 127 / 255f), (byte)MathF.Round(panel.b * 127 / 255f), 255);
            // The first step points at the item button; 110 units below its centre is panel, inside the hole.
            var item = GuideDemo.ButtonPlaces[2];
            var inside = new Rect(item.x - 10, item.y - 120, 20, 20);
            int area = DemoScreenshot.Count(img, W, H, inside, panel, 255);
            Assert.True(DemoScreenshot.Count(img, W, H, inside, panel, 3) >= area * 9 / 10, "the panel shows unchanged inside the hole");
            foreach (var outside in new[] { new Rect(-260, item.y - 120, 20, 20), new Rect(-10, item.y - 120, 20, 20), new Rect(-260, -110, 20, 20) })
            {
                Assert.True(DemoScreenshot.Count(img, W, H, outside, dark, 3) >= area * 9 / 10, "darkened outside the hole at " + outside);
                Assert.Equal(0, DemoScreenshot.Count(img, W, H, outside, panel, 3));
            }
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
