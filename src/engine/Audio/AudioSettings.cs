namespace Vorn.Engine;

/// <summary>
/// The playback backend and the per-frame audio step. The backend is the
/// <see cref="NullAudioBackend"/> until a host installs a real one; every frame, after
/// LateUpdate, the backend advances by the unscaled frame time and the audio sources learn
/// which of their voices ended.
/// </summary>
public static class AudioSettings
{
    private static IAudioBackend _backend = new NullAudioBackend();
    private static readonly List<AudioSource> _sources = new();
    private static readonly List<AudioSource> _snapshot = new();

    static AudioSettings()
    {
        EngineLoop.started += _ => ResetState();
        EngineLoop.beforeRender += Step;
    }

    /// <summary>The backend voices are played on.</summary>
    public static IAudioBackend backend
    {
        get => _backend;
        set
        {
            var next = value ?? new NullAudioBackend();
            if (ReferenceEquals(next, _backend)) return;
            try { _backend.StopAll(); } catch (Exception e) { Debug.LogException(e); }
            foreach (var s in _sources.ToArray()) s.ForgetVoices();
            next.masterVolume = _backend.masterVolume;
            next.masterPaused = _backend.masterPaused;
            _backend = next;
        }
    }

    internal static void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal static void Unregister(AudioSource source) => _sources.Remove(source);

    private static void Step()
    {
        try { _backend.Update(Time.unscaledDeltaTime); }
        catch (Exception e) { Debug.LogException(e); }
        if (_sources.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_sources);
        foreach (var s in _snapshot)
        {
            if (s == null) { _sources.Remove(s!); continue; }
            s.AudioStep(Time.unscaledDeltaTime);
        }
    }

    private static void ResetState()
    {
        _sources.Clear();
        try
        {
            _backend.StopAll();
            _backend.masterVolume = 1f;
            _backend.masterPaused = false;
        }
        catch (Exception e) { Debug.LogException(e); }
    }
}
