using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>The machine's monotonic clock; the desktop host uses it.</summary>
public sealed class RealClock : IEngineClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
