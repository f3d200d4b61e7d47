using BenchmarkDotNet.Attributes;

namespace Vorn.Bench;

/// <summary>The strided XOR over a 64 MB body (bytes per second = 64 MB / mean time).</summary>
public class EncryptBench
{
    private readonly byte[] _body = new byte[64 * 1024 * 1024];

    [Params(0, 3)]
    public int Stride { get; set; }

    [GlobalSetup]
    public void Setup() => new System.Random(1).NextBytes(_body);

    [Benchmark]
    public void Xor64MB() => EncryptUtils.EncryptXOR(_body, 0x5A, Stride);
}
