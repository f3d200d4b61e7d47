/*
 * Runs the UI benchmarks either under BenchmarkDotNet or, with a switch, as a short console check.
 * The quick path has no harness, so it calls the setup methods itself and hands the benchmark
 * methods to a timer that prints medians. Its steps share the static draw list, so their order
 * matters.
 */
using BenchmarkDotNet.Running;

namespace Vorn.UIBench;

public static class Program
{
    /// <summary>BenchmarkDotNet over the benchmarks, or with "--quick" a short stopwatch run.</summary>
    public static void Main(string[] args)
    {
        // The switch counts only as the first argument; elsewhere it goes on to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "--quick") { Quick(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Quick()
    {
        var sliced = new SlicedRebuildBenchmarks();
        sliced.Setup();
        Time("full rebuild, 5000 sliced", () => sliced.FullRebuild());
        Time("  meshes only", () => { sliced.MarkAll(); Vorn.Engine.Canvas.ForceUpdateCanvases(); return 0; });
        Time("  batches only", () => { sliced.Canvas.sortingOrder = sliced.Canvas.sortingOrder; return Vorn.Engine.DrawList.Build().cameras.Count; });
        var all = new DrawListBenchmarks();
        all.Setup();
        Time("full rebuild, 5000 + 500 texts", () => all.FullRebuild());
        Time("nothing changed", () => all.NothingChanged());
        // Reads what the latest build left behind, so it must stay before the recolour timing.
        Console.WriteLine($"  units rebuilt when nothing changed: {Vorn.Engine.DrawList.lastRebuiltUnits}");
        Time("one image recoloured", () => all.OneChanged());
    }

    private static void Time(string what, Func<int> run)
    {
        for (var i = 0; i < 5; i++) run();
        var samples = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            run();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        // With 30 sorted samples this takes index 15, the upper of the two middle values.
        Console.WriteLine($"{what}: median {samples[samples.Count / 2]:F3} ms");
    }
}
