namespace Vorn.Engine;

/// <summary>
/// One sprite cut from an image: rectangle in pixels from the image's bottom-left corner (null =
/// the whole image), pivot as a fraction of the rectangle, border in pixels (left, bottom, right, top).
/// </summary>
public sealed record SpriteMetaEntry(
    string Name,
    float[]? Rect,
    float PivotX,
    float PivotY,
    float BorderLeft,
    float BorderBottom,
    float BorderRight,
    float BorderTop);
