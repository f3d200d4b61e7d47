/*
 * Tests AudioClip decoding of WAV and Ogg Vorbis bytes, and reading and writing samples by offset.
 * Samples come out as interleaved floats from -1 to 1; clip.samples counts frames per channel, so
 * buffers need samples times channels entries. FromFileData logs an error and gives none for bad
 * input, while TryDecode returns the message to its caller. The damage test feeds the decoders cut
 * and altered files, which must fail quietly or still give values in range.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

public class AudioClipTests
{
    [Fact]
    public void Wav_16_bit_stereo_decodes_to_interleaved_floats()
    {
        var clip = AudioClip.FromFileData(ContentFixtures.Wav16(2, 8000, 0, 16384, -32768, 32767, 8192, -8192), "tone")!;
        Assert.Equal(2, clip.channels);
        Assert.Equal(8000, clip.frequency);
        // Six values over two channels make three frames.
        Assert.Equal(3, clip.samples);
        Assert.Equal(3f / 8000, clip.length, 6);
        Assert.Equal("tone", clip.name);
        var data = new float[6];
        Assert.True(clip.GetData(data, 0));
        // 16-bit values are divided by 32768: 16384 gives 0.5 and -32768 gives exactly -1, while
        // 32767 stays just below 1.
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f, 0.25f, -0.25f], data);
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is float. 8-bit samples are unsigned around 128, so 255 gives
    /// 127/128 and 0 gives -1. Wider ones are signed little-endian: the 24-bit bytes 0, 0, 0x40 are
    /// 0x400000, and divided by 2^23 that is 0.5.
    /// </summary>
    [Theory]
    [InlineData((ushort)1, 8, new byte[] { 128, 255, 0 }, new float[] { 0f, 127 / 128f, -1f })]
    [InlineData((ushort)1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0x80 }, new float[] { 0.5f, -1f })]
    [InlineData((ushort)1, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0x80 }, new float[] { 0.5f, -1f })]
    [InlineData((ushort)3, 32, new byte[] { 0, 0, 0x80, 0x3E, 0, 0, 0xC0, 0x7F, 0, 0, 0x80, 0x7F }, new float[] { 0.25f, 0f, 0f })]   // NaN and +inf become silence
    public void Wav_sample_encodings(ushort format, int bits, byte[] data, float[] expected)
    {
        // The extra chunk makes the decoder cope with data it has no use for and still find the
        // samples.
        var clip = AudioClip.FromFileData(ContentFixtures.Wav(format, 1, 44100, bits, data, extraChunk: [1, 2, 3]), "x")!;
        var got = new float[clip.samples];
        clip.GetData(got, 0);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Ogg_vorbis_decodes_with_its_channels_rate_and_length()
    {
        var clip = AudioClip.FromFileData(ContentFixtures.SampleOgg(), "Chime")!;
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(4410, clip.samples);
        // 4410 frames at 22050 Hz last 0.2 s.
        Assert.Equal(0.2f, clip.length, 3);
        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        // Guards against a decoder that reports the right size but returns silence.
        Assert.Contains(data, v => System.Math.Abs(v) > 0.1f);
        Assert.All(data, v => Assert.InRange(v, -1f, 1f));
    }

    [Theory]
    [InlineData(4000)]
    [InlineData(4409)]
    [InlineData(1)]
    public void An_ogg_clip_ends_where_its_stream_ends(long endFrame)
    {
        // The last page's position cuts the final packet short, as encoders do when the sound ends mid-packet.
        var ogg = ContentFixtures.SampleOgg();
        int last = ogg.AsSpan().LastIndexOf("OggS"u8);
        // In an Ogg page header the 64-bit end position starts at byte 6, after the four-letter
        // mark, the version and the flags.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), endFrame);
        // The page checksum covers the header, so it must be recomputed or the changed page would
        // count as corrupt.
        OggCrc.Fix(ogg, last);
        // Reads the edited stream with the Vorbis library directly, to show that the edit worked
        // before AudioClip is judged.
        using (var reader = new NVorbis.VorbisReader(new MemoryStream(ogg), closeOnDispose: true)) Assert.Equal(endFrame, reader.TotalSamples);
        var clip = AudioClip.FromFileData(ogg, "Chime")!;
        Assert.Equal(endFrame, clip.samples);
        var full = AudioClip.FromFileData(ContentFixtures.SampleOgg(), "Chime")!;
        var cut = new float[endFrame * 2];
        var whole = new float[full.samples * 2];
        clip.GetData(cut, 0);
        full.GetData(whole, 0);
        // Cutting the end must not shift or change what comes before it.
        Assert.Equal(whole.AsSpan(0, cut.Length).ToArray(), cut);
    }

    /// <summary>
    /// Plain text, a RIFF header without chunks, a data chunk with no format chunk before it, and
    /// an Ogg mark followed by junk.
    /// </summary>
    [Theory]
    [InlineData("not audio at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("RIFF\0\0\0\0WAVEdata\u0004\0\0\0abcd")]
    [InlineData("OggS garbage that is no vorbis stream")]
    public void Undecodable_bytes_log_an_error_and_give_none(string text)
    {
        using var log = new LogCapture(currentThreadOnly: true);
        Assert.True(AudioClip.FromFileData(System.Text.Encoding.Latin1.GetBytes(text), "bad") == null);
        Assert.True(log.HasError("'bad' could not be decoded"));
    }

    [Fact]
    public void Damaged_wav_and_ogg_never_throw()
    {
        // The fixed seed makes a failure repeatable.
        var rng = new global::System.Random(99);
        foreach (var good in new[] { ContentFixtures.Wav16(1, 22050, 1, 2, 3, 4, 5, 6, 7, 8), ContentFixtures.SampleOgg() })
        {
            // Tries about 200 cut lengths of a long file, and every length of one shorter than 400
            // bytes.
            for (int n = 0; n < good.Length; n += System.Math.Max(1, good.Length / 200)) AudioClip.TryDecode(good.AsSpan(0, n), "t", out _);
            for (int round = 0; round < 200; round++)
            {
                var b = (byte[])good.Clone();
                // Flips a single bit at three random places in a fresh copy, so damage doesn't
                // build up between rounds.
                for (int k = 0; k < 3; k++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                var clip = AudioClip.TryDecode(b, "t", out _);
                // A damaged file may still decode, but its samples must then stay in range.
                if (clip != null) Assert.All(clip.GetSampleData().ToArray(), v => Assert.InRange(v, -1f, 1f));
            }
        }
    }

    [Fact]
    public void Wav_with_a_fitting_header_but_impossible_values_is_refused()
    {
        // Zero channels, 12-bit samples and format 2 are each refused, although the file layout
        // around them is well formed.
        Assert.True(AudioClip.TryDecode(ContentFixtures.Wav(1, 0, 8000, 16, [0, 0]), "t", out var e1) == null);
        Assert.Contains("channel", e1);
        Assert.True(AudioClip.TryDecode(ContentFixtures.Wav(1, 1, 8000, 12, [0, 0]), "t", out var e2) == null);
        Assert.Contains("unsupported", e2);
        Assert.True(AudioClip.TryDecode(ContentFixtures.Wav(2, 1, 8000, 16, [0, 0]), "t", out _) == null);
    }

    [Fact]
    public void A_cloned_clip_owns_its_samples()
    {
        var clip = AudioClip.FromFileData(ContentFixtures.Wav16(1, 8000, 100, 200), "orig")!;
        var copy = EngineObject.Instantiate(clip);
        Assert.Equal("orig(Clone)", copy.name);
        // Overwriting the copy must leave the first clip's samples as they were.
        copy.SetData([1f, 1f], 0);
        var got = new float[2];
        clip.GetData(got, 0);
        Assert.Equal([100 / 32768f, 200 / 32768f], got);
    }

    [Fact]
    public void Created_clips_read_and_write_through_offsets()
    {
        var clip = AudioClip.Create("made", 4, 2, 100, false)!;
        Assert.Equal(0.04f, clip.length, 5);
        // Offsets count frames, not floats: offset 2 in this stereo clip skips four values and
        // fills the last two frames.
        Assert.True(clip.SetData([0.1f, 0.2f, 0.3f, 0.4f], 2));
        var v = clip.dataVersion;
        var got = new float[6];
        Assert.True(clip.GetData(got, 1));
        Assert.Equal([0f, 0f, 0.1f, 0.2f, 0.3f, 0.4f], got);
        // Reading past the end wraps to the start: frame 3 gives 0.3 and 0.4, then the silent
        // frames 0 and 1 follow.
        Assert.True(clip.GetData(got, 3));
        Assert.Equal([0.3f, 0.4f, 0f, 0f, 0f, 0f], got);
        Assert.True(clip.SetData([1f, 1f, 1f, 1f], 3));
        // One write raises the version by one, even when it runs over the end, and the reads in
        // between don't change it.
        Assert.Equal(v + 1, clip.dataVersion);
        using var log = new LogCapture(currentThreadOnly: true);
        // Offset 5 lies outside the four frames. With the null data, the negative length and the
        // nine channels, that makes four errors.
        Assert.False(clip.GetData(got, 5));
        Assert.False(clip.SetData(null!, 0));
        Assert.True(AudioClip.Create("x", -1, 1, 100, false) == null);
        Assert.True(AudioClip.Create("x", 1, 9, 100, false) == null);
        Assert.Equal(4, log.Errors.Count);
    }
}
