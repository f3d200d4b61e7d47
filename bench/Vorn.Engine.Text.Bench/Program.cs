using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vorn.Engine.Text.Bench.LayoutBenchmarks).Assembly).Run(args);
