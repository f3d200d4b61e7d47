/*
 * Both benchmarks write the ints 0 to 1,023 big-endian, read them back and return the sum,
 * 523,776. OperationsPerInvoke divides the time by 1,024, so results are per int written and read.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;

namespace Vorn.Bench;

/// <summary>Big-endian int round trips: the byte buffer against BinaryPrimitives on a plain array.</summary>
[MemoryDiagnoser]
public class ByteBufferBench
{
    private const int Count = 1024;
    private readonly byte[] _plain = new byte[Count * 4];
    private ByteBuffer _buffer = null!;

    [GlobalSetup]
    public void Setup() => _buffer = ByteBuffer.Allocate(Count * 4);

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int PlainArray()
    {
        var span = _plain.AsSpan();
        for (int i = 0; i < Count; i++) BinaryPrimitives.WriteInt32BigEndian(span.Slice(i * 4), i);
        int sum = 0;
        for (int i = 0; i < Count; i++) sum += BinaryPrimitives.ReadInt32BigEndian(span.Slice(i * 4));
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int ByteBufferRoundTrip()
    {
        var b = _buffer;
        // The buffer is kept between invocations, so it is cleared before the next 4,096 bytes are
        // written.
        b.Clear(false);
        for (int i = 0; i < Count; i++) b.WriteInt(i);
        int sum = 0;
        for (int i = 0; i < Count; i++) sum += b.ReadInt();
        return sum;
    }
}
