namespace Vorn.Engine;

/// <summary>OGG Vorbis through NVorbis: the first logical stream, decoded whole and trimmed to the stream's length.</summary>
internal static class OggDecoder
{
    public static bool IsOgg(ReadOnlySpan<byte> d) => d.Length >= 4 && d[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio? Decode(ReadOnlySpan<byte> d, out string error)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(d.ToArray(), writable: false), closeOnDispose: true);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels < 1 || channels > 8) { error = $"unsupported channel count {channels}"; return null; }
        if (rate < 1 || rate > 768000) { error = $"unsupported sample rate {rate}"; return null; }
        // The last page's position is where the stream ends: the final packet decodes a little past it
        // (encoders pad it) and those frames are not part of the sound, so reading stops there and clip
        // lengths and loops stay exact. (Asking the reader for frames past that end can also make it spin.)
        // A stream without a usable end position is read until the reader runs dry.
        long frames = reader.TotalSamples;
        long remaining = frames > 0 && frames <= AudioClip.MaxValues / channels ? frames * channels : long.MaxValue;
        long hint = remaining == long.MaxValue ? 0 : remaining;
        var buffer = new float[(int)Math.Clamp(hint, channels * 1024L, Math.Min(AudioClip.MaxValues, 4L * 1024 * 1024))];
        int count = 0;
        var chunk = new float[channels * 4096];
        while (remaining > 0)
        {
            int n = reader.ReadSamples(chunk, 0, (int)Math.Min(chunk.Length, remaining));
            if (n <= 0) break;
            remaining -= n;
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
