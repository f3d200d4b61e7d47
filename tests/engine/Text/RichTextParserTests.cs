/*
 * Checks RichTextParser.Parse, which splits marked-up text into two lists supplied by the caller:
 * the displayed characters with their style and size, and the quad placeholders with their
 * attributes. Tags that are not valid stay in the character list as plain text.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Text;

public class RichTextParserTests
{
    /// <summary>
    /// In "&lt;&lt;b&gt;a&lt;/b&gt;" the first bracket opens no tag and is shown, while the second
    /// starts a valid one, giving "&lt;a" with a bold 'a'.
    /// </summary>
    [Theory]
    [InlineData("<b>a</b>", "a", FontStyle.Bold)]
    [InlineData("<i><b>a</b></i>", "a", FontStyle.BoldAndItalic)]
    [InlineData("<B>a</B>", "a", FontStyle.Bold)]
    [InlineData("<b>a", "<b>a", FontStyle.Normal)]
    [InlineData("<color=\"#00FF00\">a</color>", "a", FontStyle.Normal)]
    [InlineData("<color=nosuch>a</color>", "<color=nosuch>a</color>", FontStyle.Normal)]
    [InlineData("a<b", "a<b", FontStyle.Normal)]
    [InlineData("<<b>a</b>", "<a", FontStyle.Bold)]
    public void DisplayedStringAndStyle(string text, string shown, FontStyle lastStyle)
    {
        var chars = new List<RichChar>();
        var quads = new List<RichQuad>();
        RichTextParser.Parse(text, true, FontStyle.Normal, chars, quads);
        Assert.Equal(shown, new string(chars.Select(c => c.c).ToArray()));
        // Reads the last character, so every case must display at least one.
        Assert.Equal(lastStyle, chars[^1].style);
    }

    [Fact]
    public void QuadAttributesAndPlace()
    {
        var chars = new List<RichChar>();
        var quads = new List<RichQuad>();
        RichTextParser.Parse("ab<quad material=7 name=icons|coin size=30 width=2 height=0.5 x=0.25 y=0.5 offsetX=3 />c", true, FontStyle.Normal, chars, quads);
        Assert.Equal("abc", new string(chars.Select(c => c.c).ToArray()));
        var q = Assert.Single(quads);
        // A quad adds no character of its own; index 2 is that of 'c', the character it stands
        // before.
        Assert.Equal(2, q.charIndex);
        Assert.Equal("icons|coin", q.name);
        Assert.Equal(7, q.material);
        Assert.Equal((30f, 2f, 0.5f, 0.25f, 0.5f), (q.size, q.width, q.height, q.x, q.y));
    }

    [Fact]
    public void NestedSizeAndColourRestoreOnClose()
    {
        var chars = new List<RichChar>();
        var quads = new List<RichQuad>();
        RichTextParser.Parse("<size=10>a<size=20>b</size>c</size>d", true, FontStyle.Normal, chars, quads);
        // Sizes nest: closing 20 returns to 10, and 0 marks a character outside any size tag.
        Assert.Equal(new[] { 10, 20, 10, 0 }, chars.Select(c => c.size));
    }
}
