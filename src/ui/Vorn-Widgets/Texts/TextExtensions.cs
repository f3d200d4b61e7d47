using System.Text.RegularExpressions;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>Measures the width a text would take, honouring its size, italic, bold and colour tags.</summary>
[LuaExpose]
public static class TextExtensions
{
    private static readonly Regex _sizeRegex = new("<size=([0-9]+)>(.*?)</size>", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex _iRegex = new("<i>(.*?)</i>", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex _bRegex = new("<b>(.*?)</b>", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex _colorRegex = new("<color=(.+?)>(.*?)</color>", RegexOptions.Singleline | RegexOptions.Compiled);

    /// <summary>The width of <paramref name="content"/> (the text's own string when null) in the
    /// text's font, size and style. A tag nested in another is measured as plain characters.</summary>
    public static float CalcWidth(this Text text, string? content = null)
    {
        if (text == null) return 0f;
        content ??= text.text;
        var font = text.font;
        var size = text.fontSize;
        var style = text.fontStyle;
        var width = 0f;
        if (text.supportRichText)
        {
            width += Take(ref content, _sizeRegex, m => CalcFontWidth(font, int.TryParse(m.Groups[1].Value, out var s) ? s : size, style, m.Groups[2].Value));
            var italic = style is FontStyle.Bold or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Italic;
            width += Take(ref content, _iRegex, m => CalcFontWidth(font, size, italic, m.Groups[1].Value));
            var bold = style is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Bold;
            width += Take(ref content, _bRegex, m => CalcFontWidth(font, size, bold, m.Groups[1].Value));
            width += Take(ref content, _colorRegex, m => CalcFontWidth(font, size, style, m.Groups[2].Value));
        }
        return width + CalcFontWidth(font, size, style, content);
    }

    // Measures each match, last to first, and removes it from the content.
    private static float Take(ref string content, Regex regex, Func<Match, float> measure)
    {
        var matches = regex.Matches(content);
        var width = 0f;
        for (var i = matches.Count - 1; i >= 0; i--)
        {
            var m = matches[i];
            width += measure(m);
            content = content.Remove(m.Index, m.Length);
        }
        return width;
    }

    /// <summary>The sum of the advances the font reports for each character of <paramref name="content"/>.</summary>
    public static float CalcFontWidth(Font myFont, int fontSize, FontStyle fontStyle, string content)
    {
        if (myFont == null || string.IsNullOrEmpty(content)) return 0f;
        myFont.RequestCharactersInTexture(content, fontSize, fontStyle);
        var width = 0f;
        foreach (var ch in content)
            if (myFont.GetCharacterInfo(ch, out var info, fontSize, fontStyle)) width += info.advance;
        return width;
    }
}
