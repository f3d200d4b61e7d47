using BenchmarkDotNet.Attributes;

namespace Vorn.Bench;

/// <summary>What one uncontended lock costs: the floor under every locked append.</summary>
public class LockCostBench
{
    private readonly object _monitor = new();
    private readonly Lock _gate = new();
    private int _counter;

    [Benchmark]
    public int NoLock() => ++_counter;

    [Benchmark]
    public int Monitor()
    {
        lock (_monitor) return ++_counter;
    }

    [Benchmark]
    public int LockType()
    {
        lock (_gate) return ++_counter;
    }
}
