/*
 * Passes the command line to BenchmarkDotNet, which selects among this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vorn.TextBench.LayoutBenchmarks).Assembly).Run(args);
