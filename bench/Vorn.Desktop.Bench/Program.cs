using BenchmarkDotNet.Running;

// Needs a display (Xvfb under CI): the benchmarks draw through a hidden window.
BenchmarkSwitcher.FromAssembly(typeof(Vorn.Desktop.Bench.QuadSubmitBenchmarks).Assembly).Run(args);
