namespace Vorn.Engine;

/// <summary>
/// A move from one state (or from any state when <see cref="source"/> is none) to another when
/// every condition holds and, with <see cref="hasExitTime"/>, once the source has played
/// <see cref="exitTime"/> of its length.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorState? source { get; init; }
    public required AnimatorState destination { get; init; }
    public AnimatorCondition[] conditions { get; init; } = Array.Empty<AnimatorCondition>();
    public bool hasExitTime { get; init; }
    /// <summary>Share of the source's length after which the transition may fire.</summary>
    public float exitTime { get; init; } = 1f;
}
