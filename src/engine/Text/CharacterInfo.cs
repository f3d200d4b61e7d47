namespace Vorn.Engine;

/// <summary>
/// What a font reports for one character at one size and style: the advance, the glyph's
/// rectangle relative to the pen on the baseline (y up) and its texture coordinates in the atlas.
/// </summary>
public struct CharacterInfo
{
    /// <summary>The character.</summary>
    public int index;
    /// <summary>The size the glyph was made for.</summary>
    public int size;
    public FontStyle style;
    /// <summary>Horizontal distance to the next character's pen position, in pixels.</summary>
    public int advance;
    /// <summary>Left, right, bottom and top of the glyph relative to the pen on the baseline.</summary>
    public int minX, maxX, minY, maxY;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopRight, uvTopLeft;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
    public readonly int bearing => minX;
}
