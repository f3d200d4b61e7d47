namespace Vorn.Engine;

/// <summary>
/// Plays decoded clips. The engine keeps all audio state in <see cref="AudioSource"/>s and tells
/// the backend which voices to play; the desktop host plays them on the sound device, the
/// <see cref="NullAudioBackend"/> only keeps time. Called on the main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice of <paramref name="clip"/> at <paramref name="startSeconds"/>; returns its handle (above 0).</summary>
    int StartVoice(AudioClip clip, AudioVoiceSettings settings, double startSeconds);

    /// <summary>Changes the volume, pitch, pan or loop of a voice.</summary>
    void UpdateVoice(int voice, AudioVoiceSettings settings);

    /// <summary>Pauses or resumes a voice.</summary>
    void PauseVoice(int voice, bool paused);

    /// <summary>Ends a voice; unknown handles are ignored.</summary>
    void StopVoice(int voice);

    /// <summary>True while the voice has not ended (paused voices have not ended).</summary>
    bool IsVoiceAlive(int voice);

    /// <summary>The voice's play position in seconds within its clip.</summary>
    double GetVoiceTime(int voice);

    /// <summary>Moves the voice's play position.</summary>
    void SetVoiceTime(int voice, double seconds);

    /// <summary>Volume over all voices (the listener's), 0 to 1.</summary>
    float masterVolume { get; set; }

    /// <summary>Pauses every voice while true (the listener's pause).</summary>
    bool masterPaused { get; set; }

    /// <summary>Advances playback by one frame of <paramref name="deltaSeconds"/> real time.</summary>
    void Update(float deltaSeconds);

    /// <summary>Ends every voice.</summary>
    void StopAll();
}
