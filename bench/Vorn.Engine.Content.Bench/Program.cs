using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Vorn.Engine.Content.Bench -- --job short --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Vorn.ContentBench.BundleLoadBenchmarks).Assembly).Run(args);
