using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>Opens the effects demo in a real window: it runs without errors and shows its striped picture.</summary>
public class EffectsDemoScreenshotTests
{
    private const int W = 450, H = 800;

    [DisplayFact]
    public void TheEffectsDemoRunsItsEffectsWithoutErrors()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-effects-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, output, err) = HostProcess.Run(new[] { "--scene", "EffectsDemo", "--frames", "240", "--size", $"{W}x{H}", "--screenshot", path });
            Assert.True(code == 0, "host failed: " + err);
            Assert.DoesNotContain("[error]", output + err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            // Blurred or not, the stripes' colours are all there: count strongly red and strongly blue pixels.
            int red = 0, blue = 0;
            for (int i = 0; i < img.Data.Length; i += 4)
            {
                byte r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (r > 150 && g < 130 && b < 130) red++;
                if (b > 150 && r < 130) blue++;
            }
            Assert.True(red > 2000 && blue > 2000, $"stripes: {red} red, {blue} blue pixels");
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
