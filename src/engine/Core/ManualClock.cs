namespace Vorn.Engine;

/// <summary>A clock that moves only when told to: tests step frames with exact durations.</summary>
public sealed class ManualClock : IEngineClock
{
    private long _bits;

    public ManualClock(double start = 0) => _bits = BitConverter.DoubleToInt64Bits(start);

    public double Now => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _bits));

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative or NaN values are ignored).</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        while (true)
        {
            var old = Interlocked.Read(ref _bits);
            var next = BitConverter.DoubleToInt64Bits(BitConverter.Int64BitsToDouble(old) + seconds);
            if (Interlocked.CompareExchange(ref _bits, next, old) == old) return;
        }
    }
}
