/*
 * Supplies the text tests with generator settings, the generated vertices and glyph advances, all
 * based on the engine's default font, so that a test can work out expected widths from the same
 * glyph data the layout uses.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Text;

internal static class TextTestUtil
{
    public static TextGenerationSettings Settings(float w, float h, int size = 24, TextAnchor anchor = TextAnchor.UpperLeft,
        bool rich = true, HorizontalWrapMode hw = HorizontalWrapMode.Wrap, VerticalWrapMode vw = VerticalWrapMode.Overflow) => new()
    {
        font = Font.defaultFont,
        color = new Color(1f, 1f, 1f, 1f),
        fontSize = size,
        lineSpacing = 1f,
        richText = rich,
        scaleFactor = 1f,
        fontStyle = FontStyle.Normal,
        textAnchor = anchor,
        horizontalOverflow = hw,
        verticalOverflow = vw,
        generationExtents = new Vector2(w, h),
        pivot = new Vector2(0f, 1f), // rectangle from (0, 0) to (w, -h)
    };

    public static TextVertex[] Verts(TextGenerator g) => g.RawVertices.ToArray();

    /// <summary>The advance the default font reports for a character.</summary>
    public static int Advance(char c, int size = 24, FontStyle style = FontStyle.Normal)
    {
        var f = Font.defaultFont;
        // The glyph is requested at the same size and style as the lookup below, and a failed
        // lookup fails the test instead of passing on a meaningless advance.
        f.RequestCharactersInTexture(c.ToString(), size, style);
        Assert.True(f.GetCharacterInfo(c, out var info, size, style));
        return info.advance;
    }
}
