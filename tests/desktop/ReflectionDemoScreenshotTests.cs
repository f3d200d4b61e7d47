using StbImageSharp;

namespace Vorn.Desktop.Tests;

/// <summary>Opens the reflection demo in a real window: the red unit model stands on the mirror floor,
/// which shows its reflection below its feet.</summary>
public class ReflectionDemoScreenshotTests
{
    private const int W = 450, H = 800;

    /// <summary>Strongly red pixels in the rows from <paramref name="top"/> to <paramref name="bottom"/>
    /// (fractions of the height, from the top).</summary>
    private static int Red(ImageResult img, float top, float bottom)
    {
        int n = 0;
        for (int y = (int)(top * img.Height); y < (int)(bottom * img.Height); y++)
            for (int x = 0; x < img.Width; x++)
            {
                var i = (y * img.Width + x) * 4;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (r > 110 && r > g + 50 && r > b + 40) n++;
            }
        return n;
    }

    [DisplayFact]
    public void TheModelStandsOnTheMirrorFloorAndItsReflectionShowsBelowIt()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-reflection-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // Few frames: the model first fades out 2.5 s into the demo, and on a loaded machine
            // frames are long enough for 90 of them to get there.
            var (code, output, err) = HostProcess.Run(new[] { "--scene", "ReflectionDemo", "--frames", "30", "--size", $"{W}x{H}", "--screenshot", path });
            Assert.True(code == 0, "host failed: " + err);
            Assert.DoesNotContain("[error]", output + err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            // The floor's far edge lies at about 47 % of the height and the model's feet at about 60 %:
            // the model above its feet, its reflection below them.
            int model = Red(img, 0.3f, 0.6f), reflection = Red(img, 0.6f, 0.9f);
            Assert.True(model > 2000, $"the model: {model} red pixels");
            Assert.True(reflection > 800, $"the reflection: {reflection} red pixels");
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
