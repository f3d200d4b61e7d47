/*
 * Each benchmark has its own setup, selected by Target, so only the scene it needs is built. Each
 * call passes the next step number to CastAt, so the casts move on instead of repeating one step,
 * and returns its result.
 */
using BenchmarkDotNet.Attributes;

namespace Vorn.EventsBench;

/// <summary>The event system's ray cast over 5,000 graphics, at points along a pointer path.</summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private RaycastScene _grid = null!;
    private RaycastScene _stacked = null!;
    private int _step;

    [GlobalSetup(Target = nameof(GridAlongPath))]
    public void SetupGrid() => _grid = new RaycastScene(stacked: false);

    [GlobalSetup(Target = nameof(StackedUnderPointer))]
    public void SetupStacked() => _stacked = new RaycastScene(stacked: true);

    [Benchmark(Description = "RaycastAll, 5000-graphic grid, pointer path")]
    public int GridAlongPath() => _grid.CastAt(_step++);

    [Benchmark(Description = "RaycastAll, 5000 graphics all under the pointer")]
    public int StackedUnderPointer() => _stacked.CastAt(_step++);
}
