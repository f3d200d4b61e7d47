/*
 * Exercises ByteBuffer's reads, writes, growth and disposal, along with the byte-order Converter
 * and its dealings with ByteArrayPool. A buffer is storage with a read index and a write index:
 * writes append at the write index and grow the storage, reads advance the read index. Reads are
 * bounded by the storage and not by the write index, which is why a buffer laid over given bytes
 * can be read although its ReadableBytes is 0. Tests that look into the pool use unusual array
 * lengths, since the pool is shared by the whole process.
 */
using System.Globalization;

namespace Vorn.Tests.Buffers;

public class ByteBufferTests
{
    /// <summary>
    /// The hex column is the exact wire form. A string is a four-byte count of its UTF-8 bytes
    /// followed by those bytes, so one Chinese character has count 3 and the empty string is just
    /// four zero bytes.
    /// </summary>
    [Theory]
    [InlineData("byte", "171", "AB")]
    [InlineData("bool", "true", "01")]
    [InlineData("bool", "false", "00")]
    [InlineData("short", "-2", "FFFE")]
    [InlineData("ushort", "65534", "FFFE")]
    [InlineData("int", "1", "00000001")]
    [InlineData("int", "-2147483648", "80000000")]
    [InlineData("uint", "4294967295", "FFFFFFFF")]
    [InlineData("long", "-2", "FFFFFFFFFFFFFFFE")]
    [InlineData("ulong", "72623859790382856", "0102030405060708")]
    [InlineData("float", "1", "3F800000")]
    [InlineData("double", "-2.5", "C004000000000000")]
    [InlineData("string", "ab", "0000000261 62")]
    [InlineData("string", "中", "00000003E4B8AD")]
    [InlineData("string", "", "00000000")]
    public void Every_write_is_big_endian_and_reads_back(string kind, string text, string hex)
    {
        // Two bytes are too few for most of the cases, so these writes also pass through growth.
        var b = ByteBuffer.Allocate(2);
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case "byte": b.WriteByte(byte.Parse(text, inv)); break;
            case "bool": b.WriteBool(bool.Parse(text)); break;
            case "short": b.WriteShort(short.Parse(text, inv)); break;
            case "ushort": b.WriteUshort(ushort.Parse(text, inv)); break;
            case "int": b.WriteInt(int.Parse(text, inv)); break;
            case "uint": b.WriteUint(uint.Parse(text, inv)); break;
            case "long": b.WriteLong(long.Parse(text, inv)); break;
            case "ulong": b.WriteUlong(ulong.Parse(text, inv)); break;
            case "float": b.WriteFloat(float.Parse(text, inv)); break;
            case "double": b.WriteDouble(double.Parse(text, inv)); break;
            case "string": b.WriteString(text); break;
        }
        Assert.Equal(hex.Replace(" ", ""), Hex.Of(b.GetWriteBytes()));
        object back = kind switch
        {
            "byte" => b.ReadByte().ToString(inv),
            "bool" => b.ReadBool().ToString(),
            "short" => b.ReadShort().ToString(inv),
            "ushort" => b.ReadUshort().ToString(inv),
            "int" => b.ReadInt().ToString(inv),
            "uint" => b.ReadUint().ToString(inv),
            "long" => b.ReadLong().ToString(inv),
            "ulong" => b.ReadUlong().ToString(inv),
            "float" => b.ReadFloat().ToString(inv),
            "double" => b.ReadDouble().ToString(inv),
            _ => b.ReadString(),
        };
        // Bool.ToString gives "True" where the case says "true", so the expected text takes the
        // same route.
        Assert.Equal(kind == "bool" ? bool.Parse(text).ToString() : text, back);
        Assert.Equal(0, b.ReadableBytes());
    }

    [Fact]
    public void Bool_reads_any_non_zero_byte_as_true()
    {
        var b = ByteBuffer.Allocate(new byte[] { 7, 0 });
        Assert.True(b.ReadBool());
        Assert.False(b.ReadBool());
    }

    /// <summary>
    /// Capacity follows from the present size and the size needed. From 128, adding 100 needs 228
    /// and ends at 256, but adding 200 needs 328, more than 256, and ends at 1024. Sizes that are
    /// no power of two are rounded up as well: 3 goes to 16 for a need of 4.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 16, 64)]
    [InlineData(128, 128, 100, 256)]
    [InlineData(128, 128, 200, 1024)]
    [InlineData(0, 0, 1, 4)]
    [InlineData(3, 0, 4, 16)]
    public void Growth_doubles_the_fixed_length(int capacity, int filled, int add, int expected)
    {
        var b = ByteBuffer.Allocate(capacity);
        var fill = Enumerable.Range(0, filled).Select(i => (byte)i).ToArray();
        b.WriteBytes(fill, false);
        var more = Enumerable.Range(0, add).Select(i => (byte)(100 + i)).ToArray();
        b.WriteBytes(more, false);
        Assert.Equal(expected, b.Capacity);
        Assert.Equal(fill.Concat(more).ToArray(), b.GetWriteBytes());
    }

    /// <summary>
    /// With discarding on, the two unread bytes move to the front before any growth; 2 + 5 = 7 fits
    /// into 8, so the capacity stays.
    /// </summary>
    [Fact]
    public void Growth_with_discard_moves_unread_bytes_first()
    {
        var b = ByteBuffer.Allocate(8, true);
        b.WriteBytes(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, false);
        b.ReadBytes(6);
        b.WriteBytes(new byte[] { 9, 10, 11, 12, 13 }, false);
        Assert.Equal(8, b.Capacity);
        Assert.Equal(0, b.GetReadIndex());
        Assert.Equal(7, b.GetWriteIndex());
        Assert.Equal(new byte[] { 7, 8, 9, 10, 11, 12, 13 }, b.ReadBytes(-1));
    }

    [Fact]
    public void DiscardReadBytes_moves_the_rest_to_the_front()
    {
        var b = ByteBuffer.Allocate(8);
        b.WriteInt(0x01020304).WriteShort(0x0506);
        // Two of six bytes are consumed; the other four move to index 0, and both indexes drop by
        // two.
        b.ReadShort();
        b.DiscardReadBytes();
        Assert.Equal((0, 4), (b.GetReadIndex(), b.GetWriteIndex()));
        Assert.Equal(0x03040506, b.ReadInt());
    }

    [Fact]
    public void Index_moves_ignore_negative_results()
    {
        var b = ByteBuffer.Allocate(8);
        b.WriteInt(5);
        b.SetReadIndex(2);
        b.SetReadIndex(-1);
        Assert.Equal(2, b.GetReadIndex());
        // 2 - 3 would be -1, so the move is dropped whole instead of stopping at 0.
        b.ReadIndexSub(3);
        Assert.Equal(2, b.GetReadIndex());
        b.ReadIndexSub(2);
        b.ReadIndexAdd(1);
        Assert.Equal(1, b.GetReadIndex());
    }

    [Fact]
    public void ReadBytes_minus_one_takes_every_readable_byte()
    {
        var b = ByteBuffer.Allocate(8);
        b.WriteBytes(new byte[] { 1, 2, 3 }, false);
        Assert.Equal(new byte[] { 1, 2, 3 }, b.ReadBytes(-1));
        Assert.Equal(0, b.ReadableBytes());
        // Only -1 has the special meaning; other negative lengths are errors.
        Assert.Throws<IndexOutOfRangeException>(() => b.ReadBytes(-2));
    }

    /// <summary>
    /// The range is start to end, end excluded, and is cut to 0..8: -5..3 becomes 0..3 and 2..100
    /// becomes 2..8. If nothing is left the result is null, not an empty array.
    /// </summary>
    [Theory]
    [InlineData(-5, 3, "010203")]
    [InlineData(2, 100, "030405060708")]
    [InlineData(8, 12, null)]
    [InlineData(3, 3, null)]
    public void GetBytes_clips_to_the_storage(int start, int end, string? hex)
    {
        var b = ByteBuffer.Allocate(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        var got = b.GetBytes(start, end);
        Assert.Equal(hex, got == null ? null : Hex.Of(got));
    }

    [Fact]
    public void ModifyBytes_overwrites_without_moving_the_write_position()
    {
        var b = ByteBuffer.Allocate(8);
        b.WriteLong(0);
        b.ModifyBytes(0, new byte[] { 9, 9, 9, 9 });
        Assert.Equal(8, b.GetWriteIndex());
        Assert.Equal("0909090900000000", Hex.Of(b.GetWriteBytes()));

        // Writing behind the content grows the storage but leaves the write index at 8, so the new
        // bytes are visible through GetBytes and not through GetWriteBytes.
        b.ModifyBytes(8, new byte[] { 1, 2, 3, 4 });
        Assert.Equal(8, b.GetWriteIndex());
        Assert.True(b.Capacity >= 12);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, b.GetBytes(8, 12));
    }

    [Fact]
    public void ModifyBytes_keeps_the_write_position_on_the_content_when_growth_discards()
    {
        var b = ByteBuffer.Allocate(8, true);
        b.WriteBytes(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, false);
        b.ReadBytes(4);
        // Twelve bytes do not fit into 8, so the four read bytes are discarded and the target
        // position 8 moves along to 4. The unread 5 to 8 land at 0..3, the new bytes (14 to 17 in
        // hex) at 4..7, and the write index becomes 4.
        b.ModifyBytes(8, new byte[] { 20, 21, 22, 23 });
        Assert.Equal(0, b.GetReadIndex());
        Assert.Equal(4, b.ReadableBytes());
        Assert.Equal("0506070814151617", Hex.Of(b.GetWholeBytes()));
    }

    [Fact]
    public void A_buffer_over_given_bytes_reads_them_and_keeps_the_array_out_of_the_pool()
    {
        var given = new byte[] { 0, 0, 0, 42, 0, 0, 0, 2, 0x68, 0x69, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        var b = ByteBuffer.Allocate(given);
        Assert.Equal(0, b.ReadableBytes());
        Assert.Equal(42, b.ReadInt());
        Assert.Equal("hi", b.ReadString());

        b.WriteBytes(new byte[given.Length + 1], false); // grows away from the caller's array
        b.Dispose();
        // The caller still owns the array; if the pool held it, a later Alloc could hand it to
        // someone else.
        Assert.False(ByteArrayPool.Holds(given));
        // The write index starts at 0, so this value would be overwritten if the storage had not
        // been replaced before the copy.
        Assert.Equal(42, given[3]);

        var c = ByteBuffer.Allocate(given);
        c.Dispose();
        Assert.False(ByteArrayPool.Holds(given));
    }

    /// <summary>
    /// The counts are the largest int, 5 with only two bytes behind it, and -1. They must be
    /// checked against the storage first, or a corrupt count could ask for a huge array.
    /// </summary>
    [Theory]
    [InlineData("7FFFFFFF")]
    [InlineData("00000005 6162")]
    [InlineData("FFFFFFFF 00")]
    public void ReadString_refuses_counts_outside_the_storage_before_allocating(string hex)
    {
        var b = ByteBuffer.Allocate(Hex.Parse(hex));
        Assert.Throws<IndexOutOfRangeException>(() => b.ReadString());
        Assert.Equal(4, b.GetReadIndex()); // the count itself was consumed
    }

    /// <summary>
    /// The text is ASCII, so its encoded form has exactly len bytes; any working array of that size
    /// kept by the pool would be counted here.
    /// </summary>
    [Fact]
    public void Reading_a_long_text_leaves_no_large_array_in_the_pool()
    {
        const int len = 2011;
        ByteArrayPool.Forget(len);
        string text = new string('x', len);
        var b = ByteBuffer.Allocate(8);
        b.WriteString(text);
        Assert.Equal(text, b.ReadString());
        Assert.Equal(0, ByteArrayPool.CountOf(len));
    }

    [Fact]
    public void Reads_past_the_storage_fail_before_moving()
    {
        var b = ByteBuffer.Allocate(new byte[] { 1, 2, 3 });
        Assert.Throws<IndexOutOfRangeException>(() => b.ReadInt());
        Assert.Equal(0, b.GetReadIndex());
        Assert.Throws<IndexOutOfRangeException>(() => b.ReadBytes(int.MaxValue));
        // The first call asks for more than the source has, the second for more than the target
        // can take.
        Assert.Throws<IndexOutOfRangeException>(() => b.ReadToBytes(new byte[8], 0, 4));
        Assert.Throws<IndexOutOfRangeException>(() => b.ReadToBytes(new byte[2], 0, 3));
        // Position 2 would need bytes 2 and 3, and the storage ends after 2. Reading by position
        // leaves the read index alone.
        Assert.Throws<IndexOutOfRangeException>(() => b.GetUshort(2));
        Assert.Equal(0x0203, b.GetUshort(1));
        Assert.Equal(0, b.GetReadIndex());
        var into = new byte[5];
        b.ReadToBytes(into, 2, 3);
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3 }, into);
        Assert.Throws<IndexOutOfRangeException>(() => b.ReadByte());
    }

    /// <summary>
    /// The indexes are plain numbers that outlive the storage, and a second Dispose is harmless.
    /// </summary>
    [Fact]
    public void A_disposed_buffer_fails_on_storage_but_answers_indexes()
    {
        var b = ByteBuffer.Allocate(8);
        b.WriteInt(1);
        b.Dispose();
        b.Dispose();
        Assert.Throws<ObjectDisposedException>(() => b.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => b.ReadByte());
        Assert.Throws<ObjectDisposedException>(() => b.GetWriteBytes());
        Assert.Equal(4, b.GetWriteIndex());
        Assert.Equal(4, b.ReadableBytes());
    }

    [Fact]
    public void Write_copies_the_other_buffers_written_content_and_can_release_it()
    {
        var src = ByteBuffer.Allocate(8);
        src.WriteShort(0x0102).WriteShort(0x0304);
        // Moves the read index on purpose: Write must still copy all four bytes from the start,
        // not just the unread two.
        src.ReadShort();
        var dst = ByteBuffer.Allocate(4);
        dst.Write(src, true);
        Assert.True(src.IsDisposed);
        Assert.Equal("01020304", Hex.Of(dst.GetWriteBytes()));
        // A null source and one with nothing written both add nothing.
        dst.Write(null, false);
        dst.Write(ByteBuffer.Allocate(4), false);
        Assert.Equal(4, dst.GetWriteIndex());
    }

    [Fact]
    public void WriteBytes_releases_the_source_as_each_form_says()
    {
        const int len = 37;
        ByteArrayPool.Forget(len);
        var b = ByteBuffer.Allocate(64);

        // The four-argument form takes a start and an end and gives the array to the pool only if
        // it copied something; the three-argument form takes a length and releases even at 0.
        var untouched = new byte[len];
        b.WriteBytes(untouched, len, len + 5, true);     // start at the end: nothing written, not released
        b.WriteBytes(untouched, 3, 3, true);              // empty range
        Assert.False(ByteArrayPool.Holds(untouched));

        var shortForm = new byte[len];
        b.WriteBytes(shortForm, 0, true);                 // nothing written, still released
        Assert.True(ByteArrayPool.Holds(shortForm));

        var written = new byte[len];
        b.WriteBytes(written, 0, 10, true);
        Assert.True(ByteArrayPool.Holds(written));
        Assert.Equal(10, b.GetWriteIndex());
        ByteArrayPool.Forget(len);
    }

    [Fact]
    public void Clear_resets_both_indexes_and_can_swap_the_storage()
    {
        var b = ByteBuffer.Allocate(16);
        b.WriteLong(-1).ReadInt();
        b.Clear(false);
        Assert.Equal((0, 0, 16), (b.GetReadIndex(), b.GetWriteIndex(), b.Capacity));
        Assert.Equal(-1L, b.ReadLong()); // the old bytes are still there
        b.Clear(true);
        Assert.Equal(16, b.Capacity);
        Assert.Equal(0L, b.ReadLong()); // pooled arrays come back cleared
    }

    /// <summary>
    /// The expected values hold only on a little-endian host, so this is asserted first. There,
    /// GetBigEndian swaps bytes (1 becomes 0x01000000), swapping twice restores the value, and
    /// GetLittleEndian changes nothing.
    /// </summary>
    [Fact]
    public void Converter_reverses_bit_patterns_on_this_host()
    {
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(16777216, Converter.GetBigEndian(1));
        Assert.Equal((ushort)0x0201, Converter.GetBigEndian((ushort)0x0102));
        Assert.Equal(0x0100000000000000L, Converter.GetBigEndian(1L));
        // GetBytes lists the lowest byte first, so it is reversed to show the swapped pattern of
        // 0x3F800000 from the highest byte down.
        Assert.Equal("0000803F", Hex.Of(BitConverter.GetBytes(Converter.GetBigEndian(1f)).Reverse().ToArray()));
        Assert.Equal(2.5, Converter.GetBigEndian(Converter.GetBigEndian(2.5)));
        Assert.Equal(7, Converter.GetLittleEndian(7));
    }

    [Fact]
    public void Appends_from_several_threads_are_never_lost()
    {
        const int threads = 4, perThread = 20000;
        var b = ByteBuffer.Allocate(64);
        var received = new List<int>();
        // Holds the writers back until all are started, so that their appends overlap.
        using var go = new ManualResetEventSlim(false);
        var writers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            // Gives each thread its own block of numbers, so the 80000 values are unique and a
            // lost or doubled one is visible.
            for (int i = 0; i < perThread; i++) b.WriteInt(t * perThread + i);
        })).ToList();
        writers.ForEach(w => w.Start());
        go.Set();

        void Drain()
        {
            byte[] copy;
            // Copy and clear must be one step under the buffer's own monitor; an int appended
            // between them would be wiped without having been copied.
            lock (b)
            {
                copy = b.GetWriteBytes();
                b.Clear(false);
            }
            // A remainder would mean that the copy caught an int half written.
            Assert.Equal(0, copy.Length % 4);
            var r = ByteBuffer.Allocate(copy);
            for (int i = 0; i < copy.Length / 4; i++) received.Add(r.ReadInt());
        }

        while (writers.Any(w => w.IsAlive)) Drain();
        writers.ForEach(w => w.Join());
        // Collects what was appended after the last pass of the loop, now that no writer is left.
        Drain();

        Assert.Equal(threads * perThread, received.Count);
        // Sorted because the threads interleave in no fixed order.
        Assert.Equal(Enumerable.Range(0, threads * perThread), received.OrderBy(x => x));
    }
}
