namespace Vorn.Engine;

/// <summary>OGG Vorbis through NVorbis: the first logical stream, decoded whole.</summary>
internal static class OggDecoder
{
    public static bool IsOgg(ReadOnlySpan<byte> d) => d.Length >= 4 && d[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio? Decode(ReadOnlySpan<byte> d, out string error)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(d.ToArray(), writable: false), closeOnDispose: true);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels < 1 || channels > 8) { error = $"unsupported channel count {channels}"; return null; }
        if (rate < 1 || rate > 768000) { error = $"unsupported sample rate {rate}"; return null; }
        // The stream's own length claim is only a hint for the first allocation; the decoder decides.
        long hint = reader.TotalSamples * channels;
        var buffer = new float[(int)Math.Clamp(hint, channels * 1024L, Math.Min(AudioClip.MaxValues, 4L * 1024 * 1024))];
        int count = 0;
        var chunk = new float[channels * 4096];
        while (true)
        {
            int n = reader.ReadSamples(chunk, 0, chunk.Length);
            if (n <= 0) break;
            if ((long)count + n > AudioClip.MaxValues) { error = "clip too long"; return null; }
            if (count + n > buffer.Length) Array.Resize(ref buffer, (int)Math.Min(AudioClip.MaxValues, Math.Max((long)buffer.Length * 2, count + n)));
            Array.Copy(chunk, 0, buffer, count, n);
            count += n;
        }
        count -= count % channels;
        if (count == 0) { error = "no audio in the stream"; return null; }
        if (count != buffer.Length) Array.Resize(ref buffer, count);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = WavDecoder.Clean(buffer[i]);
        error = string.Empty;
        return new DecodedAudio(buffer, channels, rate);
    }
}
