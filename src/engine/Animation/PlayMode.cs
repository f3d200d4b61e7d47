namespace Vorn.Engine;

/// <summary>What <see cref="Animation.Play(string, PlayMode)"/> does to the other states.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
