namespace Vorn.Engine;

/// <summary>Everything a <see cref="TextGenerator"/> needs besides the string.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>Pixels per layout unit: glyphs are rasterised at size × scaleFactor, positions divided back.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 generationExtents;
    /// <summary>Pivot of that rectangle: positions are relative to it.</summary>
    public Vector2 pivot;
    public bool generateOutOfBounds;

    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize && lineSpacing == o.lineSpacing &&
        richText == o.richText && scaleFactor == o.scaleFactor && fontStyle == o.fontStyle && textAnchor == o.textAnchor &&
        alignByGeometry == o.alignByGeometry && resizeTextForBestFit == o.resizeTextForBestFit &&
        resizeTextMinSize == o.resizeTextMinSize && resizeTextMaxSize == o.resizeTextMaxSize && updateBounds == o.updateBounds &&
        verticalOverflow == o.verticalOverflow && horizontalOverflow == o.horizontalOverflow &&
        generationExtents == o.generationExtents && pivot == o.pivot && generateOutOfBounds == o.generateOutOfBounds;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(fontSize, lineSpacing, textAnchor, generationExtents, pivot, color);
}
