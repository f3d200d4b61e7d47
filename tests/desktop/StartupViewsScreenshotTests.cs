using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>The start-up views with their built-in skins, drawn in a real window.</summary>
public class StartupViewsScreenshotTests
{
    private const int W = 450, H = 800;

    private static string TempPath(string name) => Path.Combine(Path.GetTempPath(), "vorn-startup-" + Guid.NewGuid().ToString("N") + name);

    /// <summary>A screenshot read at design coordinates (origin at the canvas centre, y up).</summary>
    private sealed class Shot(ImageResult image)
    {
        private readonly float _scale = Math.Min(W / 750f, H / 1334f);

        public Color32 At(float dx, float dy)
        {
            var x = (int)MathF.Round(W / 2f + dx * _scale);
            var y = (int)MathF.Round(H / 2f - dy * _scale);
            var i = (y * image.Width + x) * 4;
            return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], 255);
        }

        /// <summary>Pixels of a design rectangle brighter than <paramref name="level"/> (sum of the three channels).</summary>
        public int Bright(float x0, float y0, float x1, float y1, int level = 450)
        {
            var n = 0;
            for (var y = y0; y < y1; y += 1 / _scale)
            for (var x = x0; x < x1; x += 1 / _scale)
            {
                var c = At(x, y);
                if (c.r + c.g + c.b > level) n++;
            }
            return n;
        }
    }

    private static Shot Take(string keep, params string[] args)
    {
        var shot = TempPath(".png");
        var data = TempPath("-data");
        try
        {
            var (code, _, err) = HostProcess.Run(args.Concat(new[] { "--size", W + "x" + H, "--screenshot", shot, "--data", data }));
            Assert.True(code == 0, "host failed: " + err);
            var bytes = File.ReadAllBytes(shot);
            // Kept for a look: the newest shot of each view lies in the temp folder.
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), keep), bytes);
            return new Shot(ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha));
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static void Near(Color32 expected, Color32 actual, string what, int tolerance = 24)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    [DisplayFact]
    public void TheHealthAdviceShowsItsAdviceAndQualificationTexts()
    {
        var shot = Take("vorn-startup-health-advice.png", "--frames", "6");
        Near(new Color32(14, 17, 28, 255), shot.At(-340, 640), "background");
        Assert.True(shot.Bright(-330, -10, 330, 310) > 500, "no advice text");
        Assert.True(shot.Bright(-345, -580, 345, -280, 300) > 300, "no qualification text");
        Assert.True(shot.Bright(-345, -660, 345, -600) < 5, "text below the qualification lines");
    }

    [DisplayFact]
    public void ThePortalShowsTheChannelBackgroundTheBandAndTheUpdateBar()
    {
        var shot = Take("vorn-startup-portal.png", "--scene", "StartupViews", "--frames", "8");
        // The channel's night-sky picture behind everything.
        Near(new Color32(12, 16, 48, 255), shot.At(0, 660), "sky at the top");
        // The bar at 40 %: gold up to 40 % of its width, the dark track after it.
        Near(new Color32(250, 194, 77, 255), shot.At(-250, -237), "filled bar");
        Near(new Color32(250, 194, 77, 255), shot.At(-80, -237), "filled bar near 40 %");
        Assert.True(shot.At(60, -237).r < 80, "the bar is filled past 40 %");
        Assert.True(shot.Bright(-60, -220, 60, -175) > 20, "no percentage above the bar");
        Assert.True(shot.Bright(-300, -300, 300, -262) > 40, "no tip line below the bar");
        // The healthy-play band in front of the lower half, the age badge at the top right.
        Assert.True(shot.Bright(-340, -630, 340, -330) > 300, "no qualification band");
        Near(new Color32(51, 158, 77, 255), shot.At(338, 538), "age badge");
    }
}
