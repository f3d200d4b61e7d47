namespace Vorn.Widgets;

/// <summary>How many offset copies an <see cref="ImageOutline"/> draws.</summary>
public enum OutlineStyle
{
    None = 0,
    /// <summary>Four diagonal copies.</summary>
    Outline = 1,
    /// <summary>Eight copies: the diagonals and the four sides.</summary>
    Outline8 = 2,
}
