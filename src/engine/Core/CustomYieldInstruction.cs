namespace Vorn.Engine;

/// <summary>
/// A yield whose routine resumes in the first later frame (checked after Update) in which
/// <see cref="keepWaiting"/> is false.
/// </summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>True while the routine should keep waiting.</summary>
    public abstract bool keepWaiting { get; }
}
