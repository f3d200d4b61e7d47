/*
 * Checks TextGenerator, which lays out a string under given settings and exposes characters, lines
 * and vertices. The central rule is four vertices for each displayed character in text order,
 * followed by four for each quad, and it holds for line breaks, cut-off characters and surrogate
 * halves too. Tests call Populate and then read the results, or ask for a preferred size directly.
 * Expected positions are built from measured advances and line heights, so they do not depend on
 * fixed glyph metrics. Local y is zero at the top of the rect and falls downwards when the pivot
 * is left as the settings give it.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Text;

public class TextGeneratorTests
{
    /// <summary>
    /// The numbers are displayed characters and quads. In "&lt;b&gt;&lt;i&gt;a&lt;/b&gt;&lt;/i&gt;"
    /// only the italic pair is valid and disappears, which leaves "&lt;b&gt;a&lt;/b&gt;" as eight
    /// characters. In the last case the size tag is refused and its 26 characters are shown, while
    /// the quad still counts as one.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, 0)]
    [InlineData("a b", 3, 0)]
    [InlineData("a\nb", 3, 0)]
    [InlineData("中文", 2, 0)]
    [InlineData("", 0, 0)]
    [InlineData("<b>ab</b>", 2, 0)]
    [InlineData("<i>a</i><size=40>b</size><color=#FF000080>c</color><color=red>d</color><material=2>e</material>", 5, 0)]
    [InlineData("a<quad name=x size=30 width=1 />b", 2, 1)]
    [InlineData("<quad size=10/><quad material=7 name=i|c size=30 width=2 />", 0, 2)]
    [InlineData("<foo>a</foo>", 12, 0)]          // unknown tags are text
    [InlineData("<b>ab", 5, 0)]                  // unclosed
    [InlineData("a</b>", 5, 0)]                  // close without open
    [InlineData("<b><i>a</b></i>", 8, 0)]        // </b> out of order and <b> unclosed are text; <i> holds
    [InlineData("<size=abc>a</size>", 18, 0)]    // malformed value
    [InlineData("<color=#12345>a</color>", 23, 0)]
    [InlineData("<quad size=10>", 14, 0)]         // a quad must close itself
    [InlineData("<size=99999999999>a</size><quad size=1e30 width=5 height=1e-30 />", 26, 1)] // absurd values neither throw nor count
    public void FourVerticesPerDisplayedCharacterThenFourPerQuad(string text, int displayed, int quads)
    {
        var g = new TextGenerator();
        g.Populate(text, TextTestUtil.Settings(1000, 1000));
        Assert.Equal(displayed, g.characterCount);
        // For "a<quad name=x size=30 width=1 />b" this is 4 x (2 + 1) = 12.
        Assert.Equal(4 * (displayed + quads), g.vertexCount);
    }

    [Fact]
    public void RichTextOffShowsTagsAsCharacters()
    {
        var g = new TextGenerator();
        var s = TextTestUtil.Settings(1000, 1000, rich: false);
        g.Populate("<b>a</b><quad size=3/>", s);
        // The bold part has 8 characters and the quad tag 14, 22 in all.
        Assert.Equal(4 * 22, g.vertexCount);
    }

    [Fact]
    public void VerticesFollowTextOrderAndQuadCorners()
    {
        var g = new TextGenerator();
        g.Populate("中<quad size=30 width=2 />文", TextTestUtil.Settings(1000, 1000));
        var v = TextTestUtil.Verts(g);
        var adv = TextTestUtil.Advance('中');
        // the quad takes 60 units on the line: the second character starts after it
        Assert.Equal(0f + adv + 60f, g.characters[1].cursorPos.x, 3);
        Assert.True(v[4].x > v[0].x);
        // quad vertices come last: top-left, top-right, bottom-right, bottom-left on the baseline
        var q = 8;
        // Two characters fill vertices 0 to 7, so the quad owns 8 to 11 although it stands between
        // them in the text. Width 2 times size 30 gives 60 across; with no height attribute it is
        // as tall as its size, 30.
        Assert.Equal(adv, v[q + 3].x, 3);
        Assert.Equal(adv + 60f, v[q + 1].x, 3);
        Assert.Equal(v[q + 3].x, v[q].x, 3);
        Assert.Equal(30f, v[q].y - v[q + 3].y, 3);
        Assert.Equal(v[q + 2].y, v[q + 3].y, 3);
        // the baseline: the character's glyph bottom sits at or below it, its top above
        Assert.True(v[3].y <= v[q + 3].y + 0.01f);
        Assert.True(v[0].y > v[q + 3].y);
        Assert.Equal(0, v[q].color.a); // the placeholder itself draws nothing
    }

    [Fact]
    public void GlyphQuadsRunTopLeftTopRightBottomRightBottomLeft()
    {
        var g = new TextGenerator();
        g.Populate("中", TextTestUtil.Settings(1000, 1000));
        var v = TextTestUtil.Verts(g);
        // Both ends of an edge must carry the same coordinate, so these comparisons are exact.
        Assert.True(v[0].x < v[1].x && v[0].y == v[1].y);
        Assert.True(v[2].x == v[1].x && v[2].y < v[1].y);
        Assert.True(v[3].x == v[0].x && v[3].y == v[2].y);
        Assert.True(v[0].v > v[3].v); // texture v grows upwards
        Assert.True(v[1].u > v[0].u);
    }

    [Fact]
    public void TagColoursReplaceRgbAndScaleAlpha()
    {
        var g = new TextGenerator();
        var s = TextTestUtil.Settings(1000, 1000);
        s.color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        g.Populate("a<color=#FF000080>b</color><color=yellow>c</color>", s);
        var v = TextTestUtil.Verts(g);
        // 0.5 x 255 is 127.5, which rounds to 128.
        Assert.Equal(new Color32(128, 128, 128, 128), v[0].color);
        // The tag replaces the grey, but its alpha of 0x80 is multiplied by the base alpha of one
        // half: 128 x 0.5 = 64. A named colour is opaque, so 'c' below keeps 128.
        Assert.Equal(new Color32(255, 0, 0, 64), v[4].color);
        Assert.Equal(new Color32(255, 255, 0, 128), v[8].color);
    }

    [Fact]
    public void SizeTagAndBoldChangeTheAdvance()
    {
        var g = new TextGenerator();
        // The plain character at the end is needed because each advance is read as the distance to
        // the next cursor position; without it the bold one could not be measured.
        g.Populate("中<size=48>中</size><b>中</b>中", TextTestUtil.Settings(1000, 1000));
        var c = g.characters;
        var a24 = c[1].cursorPos.x - c[0].cursorPos.x;
        var a48 = c[2].cursorPos.x - c[1].cursorPos.x;
        var bold = c[3].cursorPos.x - c[2].cursorPos.x;
        Assert.Equal(TextTestUtil.Advance('中', 48), a48, 3);
        Assert.Equal(TextTestUtil.Advance('中', 24, FontStyle.Bold), bold, 3);
        Assert.True(a48 > a24 && bold > a24);
        Assert.Single(g.lines); // one line, as tall as its largest size
        Assert.Equal(Font.defaultFont.GetLineHeight(48), g.lines[0].height);
    }

    [Fact]
    public void CjkWrapsBetweenAnyTwoIdeographs()
    {
        var adv = TextTestUtil.Advance('中');
        var g = new TextGenerator();
        // Three advances plus one spare unit hold exactly three characters, so seven split as 3 +
        // 3 + 1. The spare unit keeps a line that fits exactly from depending on rounding.
        g.Populate("中文中文中文中", TextTestUtil.Settings(adv * 3 + 1, 1000));
        Assert.Equal(3, g.lineCount);
        Assert.Equal(new[] { 0, 3, 6 }, g.lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void LatinWrapsAtSpacesAndBreaksWordsLongerThanTheLine()
    {
        var a = TextTestUtil.Advance('a');
        var sp = TextTestUtil.Advance(' ');
        var g = new TextGenerator();
        // "aaa aaa" in a line that holds "aaa a": breaks at the space, which stays on line 1
        g.Populate("aaa aaa", TextTestUtil.Settings(a * 4 + sp + 1, 1000));
        // Indices count the space: "aaa" is 0 to 2, the space is 3, and the second word starts at
        // 4.
        Assert.Equal(new[] { 0, 4 }, g.lines.Select(l => l.startCharIdx));
        // a word longer than the line breaks inside it
        g.Populate("aaaaaaa", TextTestUtil.Settings(a * 3 + 1, 1000));
        Assert.Equal(new[] { 0, 3, 6 }, g.lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void MixedCjkAndLatinBreaksAtIdeographsButKeepsLatinWords()
    {
        var a = TextTestUtil.Advance('a');
        var z = TextTestUtil.Advance('中');
        var g = new TextGenerator();
        // "中中aaaa中": the Latin word cannot be split while it fits a line, so it moves down whole
        g.Populate("中中aaaa中", TextTestUtil.Settings(2 * z + 2 * a + 1, 1000));
        // Two letters would still fit beside the ideographs, yet the word starts its own line at
        // index 2. The last ideograph goes to a third line because four letters and one ideograph
        // exceed the width, which relies on two letters being wider than one ideograph plus one.
        Assert.Equal(new[] { 0, 2, 6 }, g.lines.Select(l => l.startCharIdx));
        // explicit breaks always start a line; the line break keeps four vertices
        g.Populate("中\n\n中", TextTestUtil.Settings(1000, 1000));
        // Two breaks in a row leave an empty middle line, which still counts. The four characters,
        // breaks included, give 16 vertices.
        Assert.Equal(3, g.lineCount);
        Assert.Equal(16, g.vertexCount);
    }

    /// <summary>
    /// The two fractions say how much of the free space goes to the left of the line and above the
    /// block: 0 for none, 0.5 for half, 1 for all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    public void AlignmentOffsetsTheLineAndTheBlock(TextAnchor anchor, float fx, float fy)
    {
        const float w = 300f, h = 200f;
        var adv = TextTestUtil.Advance('中');
        var lh = Font.defaultFont.GetLineHeight(24);
        var g = new TextGenerator();
        g.Populate("中中", TextTestUtil.Settings(w, h, anchor: anchor));
        var x = g.characters[0].cursorPos.x;
        var top = g.lines[0].topY;
        // The offset is rounded to whole units. For a centred line it is half of 300 minus two
        // advances.
        Assert.Equal(MathF.Round((w - 2 * adv) * fx), x, 3);
        // Negated because y falls downwards from the top of the rect; lower anchors push the block
        // down by the whole of 200 minus one line height.
        Assert.Equal(-MathF.Round((h - lh) * fy), top, 3);
    }

    [Fact]
    public void PivotMovesTheRectangle()
    {
        var g = new TextGenerator();
        var s = TextTestUtil.Settings(100, 50);
        s.pivot = new Vector2(0.5f, 0.5f);
        g.Populate("中", s);
        // A centred pivot puts the origin in the middle of the 100 x 50 rect, so the left edge is
        // at -50 and the top at 25. The extents are given from the lower corner, -50 and -25.
        Assert.Equal(-50f, g.characters[0].cursorPos.x, 3);
        Assert.Equal(25f, g.lines[0].topY, 3);
        Assert.Equal(new Rect(-50, -25, 100, 50), g.rectExtents);
    }

    [Fact]
    public void PreferredWidthIsTheWidestLineAndHeightFollowsWrapping()
    {
        var z = TextTestUtil.Advance('中');
        var lh = Font.defaultFont.GetLineHeight(24);
        var g = new TextGenerator();
        var s = TextTestUtil.Settings(z * 2 + 1, 0);
        // Only explicit breaks split lines for the preferred width, so the first line counts as
        // four characters even though the settings would wrap it after two.
        Assert.Equal(4 * z, g.GetPreferredWidth("中中中中\n中", s), 3);
        Assert.Equal(2 * lh, g.GetPreferredHeight("中中中中", s), 3);
        s.lineSpacing = 1.5f;
        // Line spacing scales the step to the second line but not the first line's own height,
        // hence lh + 1.5 lh and not 3 lh.
        Assert.Equal(lh + 1.5f * lh, g.GetPreferredHeight("中中中中", s), 3);
        // trailing spaces do not count
        Assert.Equal(z, g.GetPreferredWidth("中  ", s), 3);
    }

    [Fact]
    public void TruncateDropsLinesBelowTheRectangleOverflowKeepsThem()
    {
        var lh = Font.defaultFont.GetLineHeight(24);
        var g = new TextGenerator();
        // The height holds two lines with one unit to spare, so the third is cut.
        g.Populate("一\n二\n三", TextTestUtil.Settings(500, lh * 2 + 1, vw: VerticalWrapMode.Truncate));
        Assert.Equal(2, g.lineCount);
        Assert.Equal(5, g.characterCount);
        Assert.Equal(4, g.characterCountVisible); // 一 and 二 with their breaks
        Assert.Equal(20, g.vertexCount);          // the contract holds: the cut character collapses
        var v = TextTestUtil.Verts(g);
        // Vertices 16 and 18 are opposite corners of the fifth character, so equal positions mean
        // a quad without area.
        Assert.Equal((v[16].x, v[16].y), (v[18].x, v[18].y));

        g.Populate("一\n二\n三", TextTestUtil.Settings(500, lh * 2 + 1, vw: VerticalWrapMode.Overflow));
        Assert.Equal(3, g.lineCount);
        Assert.Equal(5, g.characterCountVisible);
        v = TextTestUtil.Verts(g);
        Assert.NotEqual((v[16].x, v[16].y), (v[18].x, v[18].y));
    }

    [Fact]
    public void HorizontalOverflowDoesNotWrap()
    {
        var g = new TextGenerator();
        // A width of 30 holds a single character at this size, so one line proves that the width
        // is ignored.
        g.Populate("中中中中中中", TextTestUtil.Settings(30, 1000, hw: HorizontalWrapMode.Overflow));
        Assert.Equal(1, g.lineCount);
    }

    [Fact]
    public void BestFitChoosesTheLargestSizeThatFits()
    {
        var g = new TextGenerator();
        var s = TextTestUtil.Settings(100, 100);
        s.resizeTextForBestFit = true;
        s.resizeTextMinSize = 10;
        s.resizeTextMaxSize = 60;
        g.Populate("中文中文中文中文", s);
        var fit = g.fontSizeUsedForBestFit;
        // The upper bound is 59 because eight characters cannot fit at 60, where only one goes on
        // a line.
        Assert.InRange(fit, 10, 59);
        // A second generator measures with best fit off, at a fixed size. The chosen size must fit
        // and the next one up must fail, in height or in the width of a single character, which
        // proves it is the largest.
        var probe = new TextGenerator();
        s.resizeTextForBestFit = false;
        s.fontSize = fit;
        Assert.True(probe.GetPreferredHeight("中文中文中文中文", s) <= 100f);
        s.fontSize = fit + 1;
        Assert.True(probe.GetPreferredHeight("中文中文中文中文", s) > 100f || probe.GetPreferredWidth("中", s) > 100f);

        s.resizeTextForBestFit = true;
        g.Populate("中", s);
        // One character would fit at more than 60, so the result stops at the maximum.
        Assert.Equal(60, g.fontSizeUsedForBestFit);
        s.generationExtents = new Vector2(1, 1);
        g.Populate("中文", s);
        Assert.Equal(10, g.fontSizeUsedForBestFit); // nothing fits: the smallest size
    }

    [Fact]
    public void SameInputReusesTheLastResult()
    {
        var g = new TextGenerator();
        var s = TextTestUtil.Settings(300, 300);
        var text = "中文 abc";
        g.Populate(text, s);
        var first = TextTestUtil.Verts(g);
        g.Populate(text, s);
        Assert.Equal(first, TextTestUtil.Verts(g));
        // Text and extents stay the same and only the colour differs. The earlier result must not
        // be reused here, or the vertices would keep their old colour.
        s.color = new Color(1, 0, 0, 1);
        g.Populate(text, s);
        Assert.Equal(new Color32(255, 0, 0, 255), TextTestUtil.Verts(g)[0].color);
    }

    [Fact]
    public void AlignByGeometryPutsTheInkOnTheEdges()
    {
        var g = new TextGenerator();
        var s = TextTestUtil.Settings(400, 200, size: 40, anchor: TextAnchor.UpperRight);
        s.alignByGeometry = true;
        g.Populate("中", s);
        var v = TextTestUtil.Verts(g);
        Assert.Equal(400f, v[1].x, 3); // the glyph's right edge, not its advance, meets the right side
        Assert.Equal(0f, v[0].y, 3);   // its top meets the top
        s.alignByGeometry = false;
        g.Populate("中", s);
        v = TextTestUtil.Verts(g);
        // With the option off, layout goes by advance and line height, so the space around the ink
        // keeps the glyph short of both edges.
        Assert.True(v[1].x < 400f && v[0].y < 0f);
    }

    [Fact]
    public void SurrogatePairsKeepFourVerticesPerUtf16Unit()
    {
        var g = new TextGenerator();
        g.Populate("a\U0001F600b", TextTestUtil.Settings(500, 100));
        // U+1F600 takes two UTF-16 units, so with 'a' and 'b' there are four characters.
        Assert.Equal(4, g.characterCount);
        Assert.Equal(16, g.vertexCount);
        var v = TextTestUtil.Verts(g);
        // Vertices 8 to 11 belong to the third unit, the low half. Collapsing them keeps the
        // vertex index at four times the string index for the 'b' that follows.
        Assert.Equal((v[8].x, v[8].y), (v[11].x, v[11].y)); // the low half has no glyph of its own
    }
}
