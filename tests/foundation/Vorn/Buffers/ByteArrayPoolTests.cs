/*
 * Checks which arrays ByteArrayPool takes back, in what order it hands them out and that they
 * return zeroed. The pool is process-wide and counts by length, so a test picks its own length and
 * calls Forget on it before and after, which keeps other arrays out of its counts.
 */
namespace Vorn.Tests.Buffers;

public class ByteArrayPoolTests
{
    [Fact]
    public void Unforced_arrays_are_kept_up_to_the_byte_limit_and_forced_ones_always()
    {
        const int len = 400;
        ByteArrayPool.Forget(len);
        var arrays = Enumerable.Range(0, 5).Select(_ => new byte[len]).ToArray();
        for (int i = 0; i < 3; i++) ByteArrayPool.Collect(arrays[i], false);
        Assert.Equal(3, ByteArrayPool.CountOf(len));
        // Three arrays hold 1200 bytes; a fourth would make 1600 and is refused unless forced.
        ByteArrayPool.Collect(arrays[3], false);
        Assert.False(ByteArrayPool.Holds(arrays[3]));
        ByteArrayPool.Collect(arrays[4], true);
        Assert.True(ByteArrayPool.Holds(arrays[4]));
        Assert.Same(arrays[0], ByteArrayPool.Alloc(len)); // first in, first out
        ByteArrayPool.Forget(len);
    }

    [Fact]
    public void Large_arrays_come_back_only_when_forced_and_empty_ones_never()
    {
        const int len = 1024;
        ByteArrayPool.Forget(len);
        var big = new byte[len];
        ByteArrayPool.Collect(big, false);
        Assert.False(ByteArrayPool.Holds(big));
        ByteArrayPool.Collect(big, true);
        Assert.True(ByteArrayPool.Holds(big));
        // Null and empty arrays are ignored without an error, even when forced.
        ByteArrayPool.Collect(null, true);
        ByteArrayPool.Collect(Array.Empty<byte>(), true);
        Assert.Equal(0, ByteArrayPool.CountOf(0));
        ByteArrayPool.Forget(len);
    }

    [Fact]
    public void Returned_arrays_are_cleared()
    {
        const int len = 23;
        ByteArrayPool.Forget(len);
        // Filled with a non-zero value so that leftover content would show.
        var a = Enumerable.Repeat((byte)0xAB, len).ToArray();
        ByteArrayPool.Collect(a, false);
        var again = ByteArrayPool.Alloc(len);
        Assert.Same(a, again);
        Assert.All(again, x => Assert.Equal(0, x));
        ByteArrayPool.Forget(len);
    }
}
