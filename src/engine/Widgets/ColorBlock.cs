/*
 * Holds a selectable's state colours, with their multiplier and fade time, as a plain value that
 * is compared field by field. Both operators and the object overload end in the typed Equals, so
 * that method alone defines equality.
 */
namespace Vorn.Engine;

/// <summary>Tint colours of a selectable's states.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;

    /// <summary>Factor applied to the state colour.</summary>
    public float colorMultiplier;

    /// <summary>Seconds a state change takes to fade in.</summary>
    public float fadeDuration;

    /// <summary>
    /// Builds a fresh value on each read. Start from it rather than from default(ColorBlock), whose
    /// colours and multiplier are all zero. Byte channels become fractions: 200 gives about 0.78,
    /// and the disabled alpha of 128 about 0.5.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255),
        highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255),
        selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// A NaN multiplier or duration makes a block unequal even to itself.
    /// </summary>
    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
        && selectedColor == other.selectedColor && disabledColor == other.disabledColor
        && colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);

    /// <summary>
    /// Combines the same seven fields that Equals compares; a field added to one belongs in both.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
