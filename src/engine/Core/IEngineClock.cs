namespace Vorn.Engine;

/// <summary>The source of real time for the frame loop. Must be safe to read from any thread.</summary>
public interface IEngineClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never decreases.</summary>
    double Now { get; }
}
