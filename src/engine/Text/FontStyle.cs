namespace Vorn.Engine;

/// <summary>Style of a text's glyphs; bold and italic are synthesised when the font has no such face.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
