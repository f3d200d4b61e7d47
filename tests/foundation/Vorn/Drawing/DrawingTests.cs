/*
 * Tests the drawing extensions for Texture2D and a few vector helpers. The pattern is to draw on a
 * cleared texture from Blank and collect the touched pixels with Written, which tells them by
 * nonzero alpha. Exact pixel sets and counts fix the edge rules, such as which end of a line or
 * side of a square is left out.
 */
using Vorn.Engine;

namespace Vorn.Tests.Drawing;

public class DrawingTests
{
    public DrawingTests() { EngineLoop.StartNew(); }

    private static readonly Color _ink = new(1, 0, 0, 1);

    // The pixels that are not clear, as (x, y).
    private static List<(int, int)> Written(Texture2D t)
    {
        var list = new List<(int, int)>();
        // Rows are the outer loop, so the list is sorted by y and then x, an order the exact
        // comparisons rely on.
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                if (t.GetPixel32(x, y).a != 0) list.Add((x, y));
        return list;
    }

    private static Texture2D Blank(int w = 32, int h = 32)
    {
        var t = new Texture2D(w, h);
        // Default Color32 values have alpha 0, so Written sees nothing until something is drawn.
        t.SetPixels32(new Color32[w * h]);
        return t;
    }

    [Fact]
    public void LineStopsBeforeItsEndAndAOnePixelLineWritesItsStart()
    {
        var t = Blank();
        t.DrawLineBresenham(0, 0, 2, 0, _ink, 0);
        Assert.Equal(new[] { (0, 0), (1, 0) }, Written(t));
        var u = Blank();
        u.DrawLineBresenham(5, 5, 5, 5, _ink, 0);
        Assert.Equal(new[] { (5, 5) }, Written(u));
    }

    /// <summary>
    /// Dashes of 2 alternate with gaps of 2: x 2, 3, 6 and 7 stay clear, and 10 is the excluded
    /// end.
    /// </summary>
    [Fact]
    public void DashedLineIsAnchoredAtTextureZero()
    {
        var t = Blank();
        t.DrawLineBresenham(0, 3, 10, 3, _ink, 2);
        Assert.Equal(new[] { 0, 1, 4, 5, 8, 9 }, Written(t).Select(p => p.Item1));
    }

    [Fact]
    public void SetPixelKeepsNegativeChannels()
    {
        var t = Blank(2, 2);
        t.SetPixel(0, 0, new Color(0.2f, 0.4f, 0.6f, 0.8f));
        // A channel of -1 leaves the stored value alone, so red stays 0.2 while the others become
        // 1.
        t.SetPixel(0, 0, -1, 1, 1, 1);
        var c = t.GetPixel(0, 0);
        Assert.Equal(0.2f, c.r, 2);
        Assert.Equal((1f, 1f, 1f), (c.g, c.b, c.a));
    }

    [Fact]
    public void ThickLinesOfWidthTwoAndThreeAreAlike()
    {
        var a = Blank(); a.DrawLine(2, 10, 20, 10, _ink, 2, 0);
        var b = Blank(); b.DrawLine(2, 10, 20, 10, _ink, 3, 0);
        Assert.Equal(Written(a), Written(b));
        // Two empty results would also be equal, so something must have been drawn.
        Assert.NotEmpty(Written(a));
    }

    /// <summary>
    /// The filled pixels are x 0 to 9 and y 1 to 10: row 0 and column 10 are left out, so 10 by 10
    /// pixels remain.
    /// </summary>
    [Fact]
    public void SquareFillWritesExactlyOneHundredPixels()
    {
        var t = Blank();
        t.FillPolygon(new List<Vector2> { new(0, 0), new(10, 0), new(10, 10), new(0, 10) }, _ink, 0);
        var w = Written(t);
        Assert.Equal(100, w.Count);
        Assert.DoesNotContain(w, p => p.Item2 == 0 || p.Item1 == 10);
        Assert.Contains((9, 10), w);
    }

    [Fact]
    public void DiscsAndCircles()
    {
        var t = Blank();
        t.DrawAlphaCircle(5, 5, 1, _ink);
        Assert.Equal(new[] { (5, 5) }, Written(t));
        Assert.Equal(1f, t.GetPixel(5, 5).a);
        var u = Blank();
        u.FillCircle(3, 3, 0, _ink);
        Assert.Equal(new[] { (3, 3) }, Written(u));
        var v = Blank();
        v.FillCircle(100, 100, 5, _ink); // wholly outside
        v.FillCircle(-3, 16, 5, _ink);   // partly outside: clipped by the texture
        Assert.All(Written(v), p => Assert.True(p.Item1 <= 2));
    }

    [Fact]
    public void BorderedRectangles()
    {
        var blue = new Color(0, 0, 1, 1);
        var t = Blank();
        // A size of 4 covers 5 pixels from 1 to 5, hence 25. Border 0 leaves only the fill colour.
        t.FillRectWithBorder(1, 1, 4, 4, _ink, 0, blue);
        Assert.Equal(25, Written(t).Count);
        Assert.All(Written(t), p => Assert.Equal(_ink, (Color)t.GetPixel(p.Item1, p.Item2)));
        var u = Blank();
        // Borders of 3 from both sides meet within 5 pixels, so no fill is left.
        u.FillRectWithBorder(1, 1, 4, 4, _ink, 3, blue);
        Assert.All(Written(u), p => Assert.Equal(blue, (Color)u.GetPixel(p.Item1, p.Item2)));
    }

    [Fact]
    public void RectanglesSolidAndTiledStayInsideTheTexture()
    {
        var t = Blank(8, 8);
        t.FillRect(6, 6, 10, 10, _ink); // clipped by the texture
        // Only columns and rows 6 and 7 exist in an 8 by 8 texture, which gives 4 pixels.
        Assert.Equal(4, Written(t).Count);
        var sample = new Texture2D(3, 2);
        // The six sample pixels have different reds, 0 to 200, so a wrong tile offset would show.
        sample.SetPixels32(Enumerable.Range(0, 6).Select(i => new Color32((byte)(i * 40), 0, 0, 255)).ToArray());
        var u = Blank(8, 8);
        u.FillRect(0, 0, 5, 3, sample);
        Assert.Equal(15, Written(u).Count);
        Assert.Equal(new Color32(0, 0, 0, 255), u.GetPixel32(3, 0)); // second tile starts at the sample's start
    }

    [Fact]
    public void TriangleAndStarUseTheirTemplates()
    {
        var t = Blank(64, 64);
        t.FillTriangle(32, 32, 40, 40, _ink);
        var w = Written(t);
        Assert.NotEmpty(w);
        // The centre row is 32, so the shape has to reach well above it.
        Assert.True(w.Max(p => p.Item2) > 45); // apex at the top
        var s = Blank(64, 64);
        s.FillStar(32, 32, 40, 40, _ink);
        Assert.NotEmpty(Written(s));
    }

    [Fact]
    public void VectorHelpers()
    {
        // An empty list gives the lowest float, the starting value of a maximum search.
        Assert.Equal(-3.4028235e38f, Vector2Utils.MaxY(new List<Vector2>()));
        // At 0 the result is the second point, not the first, so the factor weighs the first
        // argument.
        Assert.Equal(new Vector2(2, 2), Vector2Utils.Interpolate(new Vector2(1, 1), new Vector2(2, 2), 0));
        Assert.Equal(new[] { 1f, 3f }, Vector2Utils.SelectX(new[] { new Vector2(1, 2), new Vector2(3, 4) }));
    }
}
