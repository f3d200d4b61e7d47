namespace Vorn.Engine;

/// <summary>
/// A backend that plays nothing but keeps each voice's position with its own clock, advanced by
/// the engine frame: clip ends and loops behave as on a sound device, headless and deterministic.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public double Length;
        public double Position;
        public AudioVoiceSettings Settings;
        public bool Paused;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public float masterVolume { get; set; } = 1f;

    public bool masterPaused { get; set; }

    /// <summary>Voices alive now.</summary>
    public int voiceCount => _voices.Count;

    /// <summary>The settings a voice was last given (for tests), or none.</summary>
    public AudioVoiceSettings? GetSettings(int voice) => _voices.TryGetValue(voice, out var v) ? v.Settings : null;

    public int StartVoice(AudioClip clip, AudioVoiceSettings settings, double startSeconds)
    {
        var id = ++_next;
        var length = clip == null ? 0 : clip.length;
        _voices[id] = new Voice { Length = length, Position = Math.Clamp(startSeconds, 0, length), Settings = settings };
        return id;
    }

    public void UpdateVoice(int voice, AudioVoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Settings = settings;
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = paused;
    }

    public void StopVoice(int voice) => _voices.Remove(voice);

    public bool IsVoiceAlive(int voice) => _voices.ContainsKey(voice);

    public double GetVoiceTime(int voice) => _voices.TryGetValue(voice, out var v) ? v.Position : 0;

    public void SetVoiceTime(int voice, double seconds)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Position = Math.Clamp(seconds, 0, v.Length);
    }

    public void Update(float deltaSeconds)
    {
        if (masterPaused || deltaSeconds <= 0 || _voices.Count == 0) return;
        List<int>? ended = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            v.Position += deltaSeconds * Math.Abs(v.Settings.pitch);
            if (v.Position < v.Length) continue;
            if (v.Settings.loop && v.Length > 0)
            {
                v.Position %= v.Length;
                continue;
            }
            (ended ??= new()).Add(id);
        }
        if (ended != null) foreach (var id in ended) _voices.Remove(id);
    }

    public void StopAll() => _voices.Clear();
}
