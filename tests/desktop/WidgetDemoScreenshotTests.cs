/*
 * Runs the host process on a demo scene, reads back the screenshot it saved and looks for expected
 * colours in rectangles given in design units. Shoot makes the picture, Count checks areas for a
 * colour, and Runs turns one column of the list into item lengths. Positions and colours come from
 * the demo classes' own members, so the checks follow the layout when those change.
 */
using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>Opens the variable-size list and the tab demos in a real window and checks what they draw.</summary>
public class WidgetDemoScreenshotTests
{
    private const int W = 450, H = 800;

    private static int Count(ImageResult img, Rect design, Color32 want, int tolerance = 24) => DemoScreenshot.Count(img, W, H, design, want, tolerance);

    /// <summary>
    /// The GUID keeps parallel runs from sharing a file. The picture is decoded into memory before
    /// the finally block deletes it.
    /// </summary>
    private static ImageResult Shoot(string scene)
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-" + scene + "-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, _, err) = HostProcess.Run(new[] { "--scene", scene, "--frames", "30", "--size", $"{W}x{H}", "--screenshot", path });
            Assert.True(code == 0, "host failed: " + err);
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>The item colour along a thin column through the items, from the list's top edge down: the lengths of the coloured runs.</summary>
    private static List<float> Runs(ImageResult img, float x, float top, float length)
    {
        var runs = new List<float>();
        // Screen pixels per design unit: the smaller of 0.6 and about 0.5997, so one pixel covers
        // about 1.67 units.
        var k = Math.Min(W / 750f, H / 1334f);
        var run = 0f;
        for (var d = 0f; d < length; d += 1f / k)
        {
            // The probe is one pixel square and centred on depth d; y points up, so going down the
            // list subtracts.
            var on = Count(img, new Rect(x, top - d - 0.5f / k, 1f / k, 1f / k), (Color32)AdaptListDemo.Item) > 0;
            if (on) run += 1f / k;
            else if (run > 0) { runs.Add(run); run = 0; }
        }
        // An item cut off by the end of the column still counts, with only its visible length.
        if (run > 0) runs.Add(run);
        return runs;
    }

    [DisplayFact]
    public void TheListDemoShowsEveryThirdEntryLonger()
    {
        var img = Shoot("AdaptListDemo");
        var top = AdaptListDemo.ListY + AdaptListDemo.ListHeight / 2;
        // A column at x 280 passes beside the texts and the selection mark of each item.
        var runs = Runs(img, 285, top, 560);
        Assert.True(runs.Count >= 4, "runs: " + string.Join(", ", runs));
        // Entries 0 and 3 are the long ones, about 150 units against 100. The margin of 10 units
        // is about six pixels, and the four items need 500 of the 560 units scanned.
        Assert.InRange(runs[0], 140, 160);
        Assert.InRange(runs[1], 90, 110);
        Assert.InRange(runs[2], 90, 110);
        Assert.InRange(runs[3], 140, 160);
    }

    [DisplayFact]
    public void TheTabDemoShowsSelectedAndNormalTabsAndTheMarker()
    {
        var img = Shoot("TabButtonDemo");
        Color32 selected = TabButtonDemo.SelectedColor, normal = TabButtonDemo.Normal, marker = TabButtonDemo.Marker;
        // A box of 160 by 60 units is about 3450 pixels, so the 1000 asked for below leaves room
        // for the label.
        Rect Tab(int i, float y) => new(TabButtonDemo.TabX(i) - 80, y - 30, 160, 60);
        Assert.True(Count(img, Tab(0, TabButtonDemo.SingleY), selected) > 1000, "single tab 0 selected");
        Assert.True(Count(img, Tab(1, TabButtonDemo.SingleY), normal) > 1000, "single tab 1 normal");
        Assert.True(Count(img, Tab(0, TabButtonDemo.MultipleY), selected) > 1000, "multiple tab 0 selected");
        Assert.True(Count(img, Tab(1, TabButtonDemo.MultipleY), selected) > 1000, "multiple tab 1 selected");
        Assert.True(Count(img, Tab(2, TabButtonDemo.MultipleY), normal) > 1000, "multiple tab 2 normal");
        Assert.True(Count(img, new Rect(-40, TabButtonDemo.AloneY - 30, 80, 60), selected) > 500, "stand-alone tab selected");
        var markerY = TabButtonDemo.SingleY + TabButtonDemo.MarkerOffsetY;
        Assert.True(Count(img, new Rect(TabButtonDemo.TabX(0) - 30, markerY - 7, 60, 14), marker) > 50, "marker under tab 0");
        Assert.Equal(0, Count(img, new Rect(TabButtonDemo.TabX(1) - 30, markerY - 7, 60, 14), marker));
    }
}
