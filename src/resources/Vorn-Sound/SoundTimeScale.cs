using Vorn.Engine;

namespace Vorn.Sound;

/// <summary>Makes an audio source's pitch follow the engine's time scale.</summary>
internal sealed class SoundTimeScale : Behaviour
{
    private AudioSource? _audioSource;

    /// <summary>The last engine time scale seen.</summary>
    public float timeScale = 1f;

    /// <summary>The followed audio source; a source taken on plays at the remembered scale.</summary>
    public AudioSource? audioSource
    {
        get => _audioSource;
        set
        {
            _audioSource = value;
            if (value != null) value.pitch = timeScale;
        }
    }

    protected override void Update()
    {
        var ts = Time.timeScale;
        if (ts == timeScale) return;
        timeScale = ts;
        if (_audioSource != null) _audioSource.pitch = ts;
    }
}
