namespace Vorn.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> on the object. <see cref="Play"/> plays the source's clip on
/// its main voice (restarting it); <see cref="PlayOneShot(AudioClip, float)"/> adds an
/// overlapping voice that ends by itself. Playback runs in real time: the engine's time scale
/// does not change it (callers that want it to follow the time scale set <see cref="pitch"/>).
/// Disabling the source or its object stops it; enabling it plays again when
/// <see cref="playOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private float _spatialBlend;
    private bool _loop;
    private bool _mute;
    private int _voice;
    private bool _paused;
    private double _delay = -1;
    private double _pendingTime;
    private readonly List<(int Voice, float Scale)> _oneShots = new();

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the main voice.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>Plays the clip when the source becomes enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Loudness, 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; Push(); }
    }

    /// <summary>Playback speed; negative values play at their magnitude.</summary>
    public float pitch
    {
        get => _pitch;
        set { _pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : _pitch; Push(); }
    }

    /// <summary>Left-right position of a 2D sound, -1 to 1.</summary>
    public float panStereo
    {
        get => _pan;
        set { _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : _pan; Push(); }
    }

    /// <summary>0 plays the sound flat (2D); towards 1 it is panned by its place relative to the listener (3D).</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set { _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _spatialBlend; Push(); }
    }

    /// <summary>Plays the clip again from the start when it ends.</summary>
    public bool loop
    {
        get => _loop;
        set { _loop = value; Push(); }
    }

    /// <summary>Silences the source while keeping it playing.</summary>
    public bool mute
    {
        get => _mute;
        set { _mute = value; Push(); }
    }

    /// <summary>Importance when voices are scarce; 0 highest, 256 lowest (kept for callers).</summary>
    public int priority = 128;

    /// <summary>The mixer group the source is routed to, or none.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>True while the main voice plays (or waits out its delay) and is not paused, or a one-shot voice plays.</summary>
    public bool isPlaying
    {
        get
        {
            if (_paused) return false;
            if (_delay >= 0) return true;
            if (_voice != 0 && AudioSettings.backend.IsVoiceAlive(_voice)) return true;
            foreach (var (v, _) in _oneShots) if (AudioSettings.backend.IsVoiceAlive(v)) return true;
            return false;
        }
    }

    /// <summary>Play position of the main voice in seconds; setting it moves the voice (or the start of the next play).</summary>
    public float time
    {
        get => _voice != 0 && AudioSettings.backend.IsVoiceAlive(_voice) ? (float)AudioSettings.backend.GetVoiceTime(_voice) : (float)_pendingTime;
        set
        {
            var t = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (_clip != null) t = Math.Min(t, _clip.length);
            if (_voice != 0 && AudioSettings.backend.IsVoiceAlive(_voice)) AudioSettings.backend.SetVoiceTime(_voice, t);
            else _pendingTime = t;
        }
    }

    /// <summary>Play position in sample frames.</summary>
    public int timeSamples
    {
        get => _clip == null ? 0 : (int)(time * _clip.frequency);
        set { if (_clip != null) time = (float)value / _clip.frequency; }
    }

    /// <summary>Plays the clip from the start (or from a position set with <see cref="time"/>) on the main voice.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        StopMain();
        _paused = false;
        StartMain();
    }

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        if (!CanPlay("PlayDelayed")) return;
        StopMain();
        _paused = false;
        if (!float.IsFinite(delay) || delay <= 0f) { StartMain(); return; }
        _delay = delay;
    }

    /// <summary>Plays <paramref name="clip"/> once on a voice of its own, overlapping whatever plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Debug.LogWarning("PlayOneShot was called with no clip");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning("Can not play a disabled audio source");
            return;
        }
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var v = AudioSettings.backend.StartVoice(clip, Settings(scale, false), 0);
        _oneShots.Add((v, scale));
        if (_paused) AudioSettings.backend.PauseVoice(v, true);
        AudioSettings.Register(this);
    }

    public void PlayOneShot(AudioClip clip) => PlayOneShot(clip, 1f);

    /// <summary>Pauses every voice of the source where it is.</summary>
    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        ForEachVoice(v => AudioSettings.backend.PauseVoice(v, true));
    }

    /// <summary>Resumes a paused source.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        ForEachVoice(v => AudioSettings.backend.PauseVoice(v, false));
    }

    /// <summary>Stops every voice of the source; the next play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var (v, _) in _oneShots) AudioSettings.backend.StopVoice(v);
        _oneShots.Clear();
        _paused = false;
    }

    protected override void OnEnable()
    {
        AudioSettings.Register(this);
        if (playOnAwake && _clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSettings.Unregister(this);
    }

    protected override void OnDestroy()
    {
        Stop();
        AudioSettings.Unregister(this);
    }

    /// <summary>The frame's audio step: starts a delayed play that is due, drops ended voices, follows the listener.</summary>
    internal void AudioStep(float dt)
    {
        if (_delay >= 0 && !_paused && !AudioListener.pause)
        {
            _delay -= dt;
            if (_delay < 0) { _delay = -1; StartMain(); }
        }
        if (_voice != 0 && !AudioSettings.backend.IsVoiceAlive(_voice)) { _voice = 0; _pendingTime = 0; }
        _oneShots.RemoveAll(o => !AudioSettings.backend.IsVoiceAlive(o.Voice));
        if (_spatialBlend > 0f) Push();
    }

    /// <summary>The backend was replaced: its voices are gone.</summary>
    internal void ForgetVoices()
    {
        _voice = 0;
        _oneShots.Clear();
    }

    private bool CanPlay(string what)
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning("Can not play a disabled audio source");
            return false;
        }
        if (_clip == null)
        {
            Debug.LogWarning($"AudioSource.{what}: no clip to play on '{gameObject.name}'");
            return false;
        }
        return true;
    }

    private void StartMain()
    {
        if (_clip == null) return;
        _voice = AudioSettings.backend.StartVoice(_clip, Settings(1f, _loop), _pendingTime);
        _pendingTime = 0;
        AudioSettings.Register(this);
    }

    private void StopMain()
    {
        _delay = -1;
        if (_voice != 0) AudioSettings.backend.StopVoice(_voice);
        _voice = 0;
    }

    private void ForEachVoice(Action<int> action)
    {
        if (_voice != 0) action(_voice);
        foreach (var (v, _) in _oneShots) action(v);
    }

    private void Push()
    {
        if (_voice != 0) AudioSettings.backend.UpdateVoice(_voice, Settings(1f, _loop));
        foreach (var (v, scale) in _oneShots) AudioSettings.backend.UpdateVoice(v, Settings(scale, false));
    }

    private AudioVoiceSettings Settings(float scale, bool loops)
    {
        float pan = _pan;
        if (_spatialBlend > 0f)
        {
            var listener = AudioListener.current;
            float spatial = 0f;
            if (listener != null)
            {
                // Half the design canvas (3.75 world units) to either side pans fully.
                var dx = transform.position.x - listener.transform.position.x;
                spatial = Math.Clamp(dx / 3.75f, -1f, 1f);
            }
            pan = _pan * (1f - _spatialBlend) + spatial * _spatialBlend;
        }
        var vol = _mute ? 0f : _volume * scale;
        return new AudioVoiceSettings(vol, _pitch, pan, loops);
    }
}
