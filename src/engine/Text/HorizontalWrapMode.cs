namespace Vorn.Engine;

/// <summary>What a text does with lines wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines are broken to fit the width.</summary>
    Wrap = 0,
    /// <summary>Lines run on past the edge; only line breaks start a new line.</summary>
    Overflow = 1,
}
