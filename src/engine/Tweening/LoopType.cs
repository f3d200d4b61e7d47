namespace Vorn.Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start values to the end values.</summary>
    Restart = 0,
    /// <summary>Odd loops run backwards, from the end values to the start values.</summary>
    Yoyo = 1,
    /// <summary>Every loop starts where the previous one ended and adds the same change again.</summary>
    Incremental = 2,
}
