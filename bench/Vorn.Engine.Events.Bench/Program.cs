/*
 * Main hands its arguments to BenchmarkSwitcher unless the first one is "--quick", which times
 * both ray cast scenes with a stopwatch instead.
 */
using BenchmarkDotNet.Running;

namespace Vorn.EventsBench;

public static class Program
{
    /// <summary>BenchmarkDotNet over the benchmarks, or with "--quick" a short stopwatch run.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick") { Quick(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Quick()
    {
        var grid = new RaycastScene(stacked: false);
        // Both lambdas capture this one variable. The first Time call casts 50 + 200 + 1 = 251
        // times, so the stacked scene starts at step 251.
        var step = 0;
        Time("RaycastAll, 5000-graphic grid, pointer path", () => grid.CastAt(step++));
        var stacked = new RaycastScene(stacked: true);
        Time("RaycastAll, 5000 graphics all under the pointer", () => stacked.CastAt(step++));
    }

    private static void Time(string what, Func<int> run)
    {
        // These unmeasured runs let the code warm up.
        for (var i = 0; i < 50; i++) run();
        var samples = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            run();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        // Index 100 of the 200 sorted samples is the upper of the two middle values.
        Console.WriteLine($"{what}: median {samples[samples.Count / 2]:F3} ms (hits {run()})");
    }
}
