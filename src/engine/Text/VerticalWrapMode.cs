namespace Vorn.Engine;

/// <summary>What a text does with lines below the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit are not drawn.</summary>
    Truncate = 0,
    /// <summary>Lines run on below the bottom edge.</summary>
    Overflow = 1,
}
