/*
 * Holds a routine until a real-time deadline, set by Begin or by the first keepWaiting check, and
 * clears it on expiry so the instance can wait again.
 */
namespace Vorn.Engine;

/// <summary>Waits <see cref="waitTime"/> seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    /// <summary>
    /// Negative while no wait is running.
    /// </summary>
    private double _end = -1;

    public WaitForSecondsRealtime(float time) => waitTime = time;

    public float waitTime { get; set; }

    internal void Begin() => _end = Time.realtimeSinceStartupAsDouble + waitTime;

    public override bool keepWaiting
    {
        get
        {
            if (_end < 0) Begin();
            if (Time.realtimeSinceStartupAsDouble < _end) return true;
            _end = -1;
            return false;
        }
    }
}
