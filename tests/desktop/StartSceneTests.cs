/*
 * Starts the host without naming a scene and checks that the game's own start scene comes up. The
 * headless test looks for a log line with the data folder in it; the window test samples single
 * pixels of a wide screenshot. Both use fresh temporary paths and delete them even when an
 * assertion fails.
 */
using StbImageSharp;

namespace Vorn.Desktop.Tests;

/// <summary>The host runs the game module's start scene unless asked for the fixture.</summary>
public class StartSceneTests
{
    /// <summary>
    /// The GUID keeps parallel or repeated runs from sharing a data folder or a screenshot.
    /// </summary>
    private static string TempPath(string name) => Path.Combine(Path.GetTempPath(), "vorn-start-" + Guid.NewGuid().ToString("N") + name);

    [Fact]
    public void HeadlessRunsTheStartScene()
    {
        var data = TempPath("-data");
        try
        {
            var (code, stdout, err) = HostProcess.Run(new[] { "--headless", "--frames", "5", "--data", data }, psi => psi.Environment.Remove("DISPLAY"));
            Assert.True(code == 0, err);
            // The line must carry the folder passed with --data, which shows that the option
            // reached the running scene.
            Assert.Contains("realLocalUrl:" + data, stdout);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [DisplayFact]
    public void AWideWindowShowsTheLetterboxBarsBesideTheCanvas()
    {
        var shot = TempPath(".png");
        var data = TempPath("-data");
        try
        {
            var (code, _, err) = HostProcess.Run(new[] { "--frames", "5", "--size", "1200x800", "--screenshot", shot, "--data", data });
            Assert.True(code == 0, "host failed: " + err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1200, 800), (img.Width, img.Height));
            int Brightness(int x, int y)
            {
                // Pixels are four bytes each, row by row from the top; alpha is left out of the
                // sum.
                var i = (y * img.Width + x) * 4;
                return img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
            }
            // The adapted canvas is 800 * 0.5714286 = 457 pixels wide, centred; the bars sit outside it.
            var left = (1200 - 457) / 2;
            // left is 743 / 2 = 371, so the probes are at x = 351 and x = 849, each 20 pixels
            // outside the canvas. Black sums to 0 and cannot pass 30.
            Assert.True(Brightness(left - 20, 400) > 30, "no bar left of the canvas");
            Assert.True(Brightness(1200 - left + 20, 400) > 30, "no bar right of the canvas");
            // Inside the canvas the health-advice page's dark background (14, 17, 28).
            var i = (60 * img.Width + 600) * 4;
            // The sample is at column 600, the middle of the window, and row 60; each channel may
            // be off by 12.
            Assert.True(Math.Abs(img.Data[i] - 14) <= 12 && Math.Abs(img.Data[i + 1] - 17) <= 12 && Math.Abs(img.Data[i + 2] - 28) <= 12,
                $"the canvas does not show the health advice: {img.Data[i]}, {img.Data[i + 1]}, {img.Data[i + 2]}");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
