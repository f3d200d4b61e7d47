/*
 * Runs the host as a separate process and checks its exit code, error output and screenshot.
 * TakeFixtureShot starts it, loads the picture and computes the scale, and Shot then maps design
 * coordinates to pixels so that checks can use FixtureScene's own rectangles. Window tests carry
 * DisplayFact, while the last two tests remove the display variables and run anywhere.
 */
using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>Runs the fixture scene in a real window for a few frames and checks the screenshot.</summary>
public class FixtureScreenshotTests
{
    private const int W = 450, H = 800;

    private sealed class Shot
    {
        public required ImageResult Image;
        public float Scale;

        public Color32 AtDesign(float dx, float dy)
        {
            // Design y points up from the centre and picture rows count down from the top, hence
            // the minus for y. The centre comes from W and H, so this holds only for a 450 x 800
            // picture; there is no bounds check.
            var x = (int)MathF.Round(W / 2f + dx * Scale);
            var y = (int)MathF.Round(H / 2f - dy * Scale);
            var i = (y * Image.Width + x) * 4;
            return new Color32(Image.Data[i], Image.Data[i + 1], Image.Data[i + 2], Image.Data[i + 3]);
        }

        /// <summary>Pixels in a design rectangle for which the test holds.</summary>
        public int Count(Rect r, Func<Color32, bool> test)
        {
            // A step of 1 / Scale design units is one pixel, so the result is close to a pixel
            // count; at a scale of 0.5 the step is 2 units.
            var n = 0;
            for (var dy = r.yMin; dy < r.yMax; dy += 1 / Scale)
            for (var dx = r.xMin; dx < r.xMax; dx += 1 / Scale)
                if (test(AtDesign(dx, dy))) n++;
            return n;
        }
    }

    private static Shot TakeFixtureShot(string size = "450x800")
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-desktop-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, _, err) = HostProcess.Run(new[] { "--fixture", "--frames", "3", "--size", size, "--screenshot", path });
            // The exit code is checked first so that a failed run reports the host's error output
            // instead of a missing file.
            Assert.True(code == 0, "host failed: " + err);
            Assert.True(File.Exists(path), "no screenshot: " + err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            // The scale comes from the picture's real size, not from the requested one.
            return new Shot { Image = img, Scale = FixtureCanvasFit.ScaleFor(img.Width, img.Height) };
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }

    private static void Near(Color32 expected, Color32 actual, string what, int tolerance = 8)
    {
        // Alpha is not compared.
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    [DisplayFact]
    public void FixtureFrameShowsImagesMaskListTextAndButton()
    {
        var shot = TakeFixtureShot();
        Assert.Equal(W, shot.Image.Width);
        Assert.Equal(H, shot.Image.Height);

        Near(FixtureScene.Background, shot.AtDesign(0, 400), "background");
        Near(FixtureScene.Red, shot.AtDesign(FixtureScene.RedImage.center.x, FixtureScene.RedImage.center.y), "plain image");

        var s = FixtureScene.SlicedImage;
        Near(FixtureScene.SliceCentre, shot.AtDesign(s.center.x, s.center.y), "sliced centre");
        // Three units inside the edge must still be border colour, which shows that the border is
        // not stretched along with the centre.
        Near(FixtureScene.SliceBorder, shot.AtDesign(s.xMin + 3, s.center.y), "sliced border, left");
        Near(FixtureScene.SliceBorder, shot.AtDesign(s.center.x, s.yMax - 3), "sliced border, top");

        var f = FixtureScene.FilledImage;
        // Samples the middle of each quarter, a quarter of the size away from the centre. Three
        // must be green and one background, so the image is three-quarters filled; which quarter
        // is empty is not checked.
        var quadrants = new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) }
            .Select(q => shot.AtDesign(f.center.x + q.Item1 * f.width / 4, f.center.y + q.Item2 * f.height / 4)).ToArray();
        Assert.Equal(3, quadrants.Count(c => Math.Abs(c.g - FixtureScene.Green.g) < 10 && Math.Abs(c.r - FixtureScene.Green.r) < 10));
        Assert.Equal(1, quadrants.Count(c => Math.Abs(c.b - FixtureScene.Background.b) < 10 && Math.Abs(c.g - FixtureScene.Background.g) < 10));

        // The stencil mask: the bar shows inside the mask's shape and nowhere outside it.
        var m = FixtureScene.MaskRect;
        Near(FixtureScene.Orange, shot.AtDesign(m.center.x, m.center.y), "masked bar inside the mask");
        // Near the mask's top edge the bar does not cover the mask graphic, so its own gray shows.
        Near(FixtureScene.MaskGray, shot.AtDesign(m.center.x, m.yMax - 8), "mask graphic");
        Near(FixtureScene.Background, shot.AtDesign(m.xMax + 25, m.center.y), "masked bar beyond the mask's right edge");
        Near(FixtureScene.Background, shot.AtDesign(m.xMin - 25, m.center.y), "masked bar beyond the mask's left edge");

        // The rect-clipped list: the first item shows, the items below the viewport do not.
        var v = FixtureScene.ListViewport;
        // The sample is half an item below the top of the list, after a gap of 5 units, and 20
        // units in from the left.
        Near(FixtureScene.ItemColors[0], shot.AtDesign(v.xMin + 20, v.yMax - 5 - FixtureScene.ItemHeight / 2), "first list item");
        Near(FixtureScene.Background, shot.AtDesign(v.xMin + 20, v.yMin - 20), "list items below the viewport");

        var b = FixtureScene.ButtonRect;
        Near(FixtureScene.ButtonUp, shot.AtDesign(b.xMin + 10, b.center.y), "button");

        // Text pixels: bright ink in the Latin line, yellow ink in the Chinese line.
        Assert.True(shot.Count(FixtureScene.LatinText, c => c.r > 180 && c.g > 180 && c.b > 180) > 150, "Latin text has no ink");
        // The low blue limit tells yellow ink from white, which would pass the red and green
        // limits too.
        Assert.True(shot.Count(FixtureScene.ChineseText, c => c.r > 180 && c.g > 150 && c.b < 140) > 150, "Chinese text has no ink");

        // The GUI label (screen pixels from the top-left) is drawn last.
        var gui = FixtureOverlay.Area;
        // These are raw picture pixels from the top left with no design scale, so AtDesign is not
        // used here.
        var green = 0;
        for (var y = (int)gui.yMin; y < (int)gui.yMax; y++)
        for (var x = (int)gui.xMin; x < (int)gui.xMax; x++)
        {
            var i = (y * shot.Image.Width + x) * 4;
            if (shot.Image.Data[i + 1] > 180 && shot.Image.Data[i] < 140 && shot.Image.Data[i + 2] < 140) green++;
        }
        Assert.True(green > 40, "GUI label has no ink: " + green);
    }

    [DisplayFact]
    public void WindowSizeOptionSetsTheFramebuffer()
    {
        // Only the size is checked, because AtDesign assumes the default size.
        var shot = TakeFixtureShot("300x500");
        Assert.Equal(300, shot.Image.Width);
        Assert.Equal(500, shot.Image.Height);
    }

    [Fact]
    public void NoDisplayIsOneLineNamingHeadlessAndXvfbWithExitCode2()
    {
        var (code, _, err) = HostProcess.Run(new[] { "--frames", "1" }, psi =>
        {
            // Both variables must go, or the host could still open a window through the other
            // display system.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, code);
        // Blank lines are dropped, so exactly one line with text may reach the error output; a
        // stack trace would fail here.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("Xvfb", lines[0]);
    }

    [Fact]
    public void HeadlessRunsTheGivenFramesWithoutAWindow()
    {
        // Without DISPLAY, an attempt to open a window would fail the run, so exit code 0 shows
        // that none was needed.
        var (code, _, err) = HostProcess.Run(new[] { "--fixture", "--headless", "--frames", "3" }, psi => psi.Environment.Remove("DISPLAY"));
        Assert.True(code == 0, err);
    }
}
