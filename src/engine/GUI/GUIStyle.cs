namespace Vorn.Engine;

/// <summary>How an immediate-mode label draws its text: font, size, style, alignment, colour, wrapping, rich text.</summary>
public sealed class GUIStyle
{
    /// <summary>Size used when <see cref="fontSize"/> is 0.</summary>
    public const int DefaultFontSize = 14;

    public GUIStyle() { }

    /// <summary>A copy of another style.</summary>
    public GUIStyle(GUIStyle? other)
    {
        if (other == null) return;
        font = other.font;
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        richText = other.richText;
        lineSpacing = other.lineSpacing;
        normal.textColor = other.normal.textColor;
    }

    public string name { get; set; } = string.Empty;

    /// <summary>The font; the default font when none is set.</summary>
    public Font? font { get; set; }

    /// <summary>Text size in GUI pixels; 0 for <see cref="DefaultFontSize"/>.</summary>
    public int fontSize { get; set; }

    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines to the label's width.</summary>
    public bool wordWrap { get; set; }

    /// <summary>Reads the text's markup.</summary>
    public bool richText { get; set; } = true;

    public float lineSpacing { get; set; } = 1f;

    /// <summary>The normal state: its text colour tints the text.</summary>
    public GUIStyleState normal { get; set; } = new();

    internal int EffectiveFontSize => fontSize > 0 ? fontSize : DefaultFontSize;

    internal Font EffectiveFont => font != null ? font : Font.defaultFont;

    internal TextGenerationSettings Settings(float width, float height, Color color) => new()
    {
        font = EffectiveFont,
        color = color,
        fontSize = EffectiveFontSize,
        fontStyle = fontStyle,
        lineSpacing = lineSpacing,
        richText = richText,
        scaleFactor = 1f,
        textAnchor = alignment,
        horizontalOverflow = wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0f, 1f),
    };

    /// <summary>The size the content takes on one line per line break (no wrapping).</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        var text = content == null ? string.Empty : content.text;
        var g = GUI.MeasuringGenerator;
        var s = Settings(0f, 0f, normal.textColor);
        var w = g.GetPreferredWidth(text, s);
        var h = g.GetPreferredHeight(text, s);
        return new Vector2(MathF.Ceiling(w), MathF.Ceiling(h));
    }

    /// <summary>The height the content takes at a width (wrapped when <see cref="wordWrap"/> is on).</summary>
    public float CalcHeight(GUIContent content, float width)
    {
        var text = content == null ? string.Empty : content.text;
        var s = Settings(width, 0f, normal.textColor);
        return MathF.Ceiling(GUI.MeasuringGenerator.GetPreferredHeight(text, s));
    }

    /// <summary>A fresh style: black text at the default size, upper-left, no wrapping.</summary>
    public static GUIStyle none => new();
}
