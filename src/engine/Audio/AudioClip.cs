namespace Vorn.Engine;

/// <summary>
/// Decoded sound: interleaved float samples in [-1, 1] with a channel count and a sample rate.
/// <see cref="samples"/> counts sample frames (one value per channel each); <see cref="length"/> is
/// in seconds. Clips come from bundles and the built-in resources (WAV and OGG Vorbis files),
/// from <see cref="FromFileData"/>, or from <see cref="Create(string, int, int, int, bool)"/>.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Upper bound of decoded values a clip may hold (256 MB of floats; about 11 minutes of 48 kHz stereo).</summary>
    internal const int MaxValues = 1 << 26;

    private float[] _data;
    private int _version;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Channels per sample frame (1 mono, 2 stereo ...).</summary>
    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames in the clip.</summary>
    public int samples => _data.Length / channels;

    /// <summary>Duration in seconds.</summary>
    public float length => (float)((double)samples / frequency);

    /// <summary>Always loaded: clips are decoded whole when they are made.</summary>
    public bool preloadAudioData => true;

    /// <summary>Rises with every <see cref="SetData"/>; playback backends watch it.</summary>
    public int dataVersion => Volatile.Read(ref _version);

    /// <summary>The clip's interleaved samples without a copy; for playback backends, which must not change them.</summary>
    public ReadOnlyMemory<float> GetSampleData() => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; null (with an error) for impossible sizes.</summary>
    public static AudioClip? Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        _ = stream;
        if (lengthSamples < 0 || channels < 1 || channels > 8 || frequency < 1 || frequency > 768000
            || (long)lengthSamples * channels > MaxValues)
        {
            Debug.LogError($"AudioClip.Create '{name}': impossible size ({lengthSamples} frames, {channels} channels, {frequency} Hz)");
            return null;
        }
        return new AudioClip(name ?? string.Empty, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>
    /// Copies interleaved samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>;
    /// values past the clip's end are zero. False for a missing array or an offset outside the clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data == null || offsetSamples < 0 || offsetSamples > samples)
        {
            Debug.LogError($"AudioClip.GetData '{name}': no array or offset {offsetSamples} outside 0..{samples}");
            return false;
        }
        int start = offsetSamples * channels;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        Array.Clear(data, n, data.Length - n);
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/>; what would pass the clip's end is dropped.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (data == null || offsetSamples < 0 || offsetSamples > samples)
        {
            Debug.LogError($"AudioClip.SetData '{name}': no array or offset {offsetSamples} outside 0..{samples}");
            return false;
        }
        int start = offsetSamples * channels;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        Interlocked.Increment(ref _version);
        return true;
    }

    /// <summary>A clone owns its own samples, so that <see cref="SetData"/> on it leaves the original alone.</summary>
    protected override EngineObject? CreateCopy()
    {
        var copy = (AudioClip)base.CreateCopy()!;
        copy._data = (float[])_data.Clone();
        copy._version = 0;
        return copy;
    }

    /// <summary>Decodes a WAV or OGG Vorbis file; on failure logs an error naming <paramref name="name"/> and returns null.</summary>
    public static AudioClip? FromFileData(ReadOnlySpan<byte> data, string name)
    {
        var clip = TryDecode(data, name, out var error);
        if (clip == null) Debug.LogError($"AudioClip '{name}' could not be decoded: {error}");
        return clip;
    }

    /// <summary>Decodes without logging; thread-safe.</summary>
    internal static AudioClip? TryDecode(ReadOnlySpan<byte> data, string name, out string error)
    {
        var pcm = TryDecodeSamples(data, out error);
        return pcm == null ? null : FromDecoded(pcm.Value, name);
    }

    internal static AudioClip FromDecoded(DecodedAudio pcm, string name) => new(name ?? string.Empty, pcm.Samples, pcm.Channels, pcm.Frequency);

    /// <summary>Decodes to samples only; thread-safe, touches no engine object.</summary>
    internal static DecodedAudio? TryDecodeSamples(ReadOnlySpan<byte> data, out string error)
    {
        DecodedAudio? pcm;
        try
        {
            if (WavDecoder.IsWav(data)) pcm = WavDecoder.Decode(data, out error);
            else if (OggDecoder.IsOgg(data)) pcm = OggDecoder.Decode(data, out error);
            else { error = "neither a WAV nor an OGG file"; return null; }
        }
        catch (Exception e)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
        return pcm;
    }
}
