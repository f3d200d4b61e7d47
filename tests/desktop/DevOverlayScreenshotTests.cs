/*
 * Runs the host on the overlay demo, reads back its screenshot and counts coloured pixels in bands
 * of rows. The bands are fixed window rows for a 450 x 800 window, so a change to the size or the
 * demo's layout means measuring them again. The picture is loaded into memory before the finally
 * block deletes it.
 */
using StbImageSharp;

namespace Vorn.Desktop.Tests;

/// <summary>Opens the developer overlay demo in a real window and checks each overlay's colour.</summary>
public class DevOverlayScreenshotTests
{
    private const int W = 450, H = 800;

    // Pixels near a colour in a band of window rows (GUI rectangles count from the upper left).
    private static int Count(ImageResult img, int y0, int y1, (int r, int g, int b) want, int tolerance = 40)
    {
        // Rows run from y0 up to but not including y1 and are not clamped, so a band must lie
        // inside the picture. With tolerance 40, red means r of at least 215 with g and b of at
        // most 40.
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = 0; x < W; x++)
        {
            var i = (y * img.Width + x) * 4;
            if (Math.Abs(img.Data[i] - want.r) <= tolerance && Math.Abs(img.Data[i + 1] - want.g) <= tolerance && Math.Abs(img.Data[i + 2] - want.b) <= tolerance) n++;
        }
        return n;
    }

    [DisplayFact]
    public void InfoLinesFrameRateAndCapturedErrorsDrawInTheirColours()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-overlay-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, _, err) = HostProcess.Run(new[] { "--scene", "DevOverlayDemo", "--frames", "30", "--size", $"{W}x{H}", "--screenshot", path });
            Assert.True(code == 0, "host failed: " + err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            var red = (255, 0, 0);
            var green = (0, 255, 0);
            Assert.True(Count(img, 0, 20, red) > 100, "the captured error line");
            Assert.True(Count(img, 120, 172, red) > 500, "the red info line");
            Assert.True(Count(img, 172, 225, green) > 500, "the green info line");
            // No red may reach into the green line's band, which starts where the red one ends.
            Assert.Equal(0, Count(img, 172, 225, red));
            Assert.True(Count(img, 260, 325, green) > 500, "the frame rate, green without a warning threshold");
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
