using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>Reading a demo scene's screenshot: the demo camera fits 750 x 1334 design units into the window.</summary>
internal static class DemoScreenshot
{
    /// <summary>Pixels near a colour inside a design rectangle of a <paramref name="w"/> × <paramref name="h"/> screenshot.</summary>
    public static int Count(ImageResult img, int w, int h, Rect design, Color32 want, int tolerance = 24)
    {
        var k = Math.Min(w / 750f, h / 1334f);
        int x0 = (int)(w / 2f + design.xMin * k), x1 = (int)(w / 2f + design.xMax * k);
        int y0 = (int)(h / 2f - design.yMax * k), y1 = (int)(h / 2f - design.yMin * k);
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
        {
            var i = (y * img.Width + x) * 4;
            if (Math.Abs(img.Data[i] - want.r) <= tolerance && Math.Abs(img.Data[i + 1] - want.g) <= tolerance && Math.Abs(img.Data[i + 2] - want.b) <= tolerance) n++;
        }
        return n;
    }
}
