namespace Vorn.Engine;

/// <summary>
/// Receives a sound file and makes an <see cref="AudioClip"/> of it, decoded on the request's worker
/// and handed over on the main thread. <see cref="AudioType.WAV"/> and <see cref="AudioType.OGGVORBIS"/>
/// expect that kind of file; <see cref="AudioType.UNKNOWN"/> takes either. Any other type, or data
/// that does not decode as the expected kind, ends the request with <see cref="WebRequestResult.DataProcessingError"/>.
/// </summary>
public class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    private AudioClip? _decoded;
    private AudioClip? _clip;

    public DownloadHandlerAudioClip(string? url, AudioType audioType)
    {
        this.url = url;
        this.audioType = audioType;
    }

    public string? url { get; }

    public AudioType audioType { get; }

    /// <summary>The clip, once the request has succeeded; null otherwise.</summary>
    public AudioClip? audioClip { get { lock (gate) return disposed ? null : _clip; } }

    /// <summary>The clip of a finished request with this kind of handler, or null.</summary>
    public static new AudioClip? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerAudioClip)?.audioClip;

    protected internal override void CompleteContent(bool success)
    {
        base.CompleteContent(success);
        if (!success) return;
        var bytes = BodyBytes();
        var isWav = bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8);
        var isOgg = bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8);
        switch (audioType)
        {
            case AudioType.WAV when !isWav:
            case AudioType.OGGVORBIS when !isOgg:
                throw new InvalidDataException("The data is not a " + audioType + " file");
            case AudioType.WAV or AudioType.OGGVORBIS or AudioType.UNKNOWN:
                break;
            default:
                throw new NotSupportedException("Unsupported audio type " + audioType);
        }
        var name = url == null ? "download" : Path.GetFileNameWithoutExtension(new Uri(url, UriKind.RelativeOrAbsolute).IsAbsoluteUri ? new Uri(url).AbsolutePath : url);
        var clip = AudioClip.TryDecode(bytes, name, out var error);
        if (clip == null) throw new InvalidDataException("Cannot decode the audio: " + error);
        lock (gate) _decoded = clip;
    }

    protected internal override void FinishOnMainThread(bool success)
    {
        lock (gate)
        {
            if (success) _clip = _decoded;
            _decoded = null;
        }
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        _decoded = null;
        _clip = null;
    }
}
