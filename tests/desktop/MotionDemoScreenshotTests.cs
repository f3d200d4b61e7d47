/*
 * Lets the host draw the motion demo for 240 frames, reads back its screenshot and counts pixels
 * of each row's own colour inside that row's rectangle. The rectangles and colours come from
 * MotionDemo's constants where it has them, so moving a row there moves the check too. A second
 * test needs no window and checks that an unknown scene name is refused.
 */
using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>Opens the motion demo in a real window and checks that each of its rows draws.</summary>
public class MotionDemoScreenshotTests
{
    private const int W = 450, H = 800;

    /// <summary>
    /// Binds the window size, which must equal the --size given to the host, since the rectangles
    /// are in design units and not in pixels.
    /// </summary>
    private static int Count(ImageResult img, Rect design, Color32 want, int tolerance = 24) => DemoScreenshot.Count(img, W, H, design, want, tolerance);

    [DisplayFact]
    public void EveryRowOfTheMotionDemoDraws()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-motion-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, _, err) = HostProcess.Run(new[] { "--scene", "MotionDemo", "--frames", "240", "--size", $"{W}x{H}", "--screenshot", path });
            Assert.True(code == 0, "host failed: " + err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.True(Count(img, new Rect(-375, 450, 750, 150), (Color32)MotionDemo.Pink) > 300, "the pulsing box");
            Assert.True(Count(img, new Rect(-360, MotionDemo.RowLinks - 80, 300, 160), (Color32)MotionDemo.LinkLine) > 60, "the line link");
            Assert.True(Count(img, new Rect(110, MotionDemo.RowLinks - 80, 230, 160), (Color32)MotionDemo.LinkParticle) > 60, "the particle link");
            Assert.True(Count(img, new Rect(-330, MotionDemo.RowRotary - 150, 260, 300), (Color32)MotionDemo.Wheel) > 3000, "the wheel");
            // The tolerance is 40 instead of 24 because the blended edges of thin letters rarely
            // reach the full text colour.
            Assert.True(Count(img, new Rect(-350, MotionDemo.RowStream - 190, 700, 380), (Color32)MotionDemo.Text, 40) > 100, "comment text in the stream");
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithTheList()
    {
        var (code, _, err) = HostProcess.Run(new[] { "--scene", "Nope", "--headless", "--frames", "1" });
        Assert.Equal(1, code);
        Assert.Contains("MotionDemo", err);
    }
}
