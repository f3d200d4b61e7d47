namespace Vorn.Engine;

/// <summary>
/// Waits <see cref="seconds"/> of scaled time: the routine resumes in the first frame whose scaled
/// clock has reached the end. Frozen while the time scale is 0.
/// </summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
