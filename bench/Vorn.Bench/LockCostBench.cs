using BenchmarkDotNet.Attributes;

namespace Vorn.Bench;

/// <summary>What one uncontended lock costs: the floor under every locked append.</summary>
public class LockCostBench
{
    private readonly object monitor = new();
    private readonly Lock gate = new();
    private int counter;

    [Benchmark]
    public int NoLock() => ++counter;

    [Benchmark]
    public int Monitor()
    {
        lock (monitor) return ++counter;
    }

    [Benchmark]
    public int LockType()
    {
        lock (gate) return ++counter;
    }
}
