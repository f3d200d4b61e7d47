namespace Vorn.Engine;

/// <summary>When a queued animation starts.</summary>
public enum QueueMode
{
    /// <summary>When every other state of the animation has finished.</summary>
    CompleteOthers = 0,
    /// <summary>At once.</summary>
    PlayNow = 2,
}
