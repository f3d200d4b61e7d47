using BenchmarkDotNet.Running;

namespace Vorn.Net.Bench;

/// <summary>Run with e.g. <c>dotnet run -c Release -- --job short --filter '*'</c>.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
