namespace Vorn.Engine;

/// <summary>The ears of the scene: spatial sounds are panned relative to the active listener. Its statics set the overall volume and pause.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> _active = new();

    /// <summary>Volume over all sounds, 0 to 1.</summary>
    public static float volume
    {
        get => AudioSettings.backend.masterVolume;
        set => AudioSettings.backend.masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Pauses every sound while true.</summary>
    public static bool pause
    {
        get => AudioSettings.backend.masterPaused;
        set => AudioSettings.backend.masterPaused = value;
    }

    /// <summary>The listener enabled most recently, or none.</summary>
    internal static AudioListener? current
    {
        get
        {
            for (int i = _active.Count - 1; i >= 0; i--)
            {
                if (_active[i] != null) return _active[i];
                _active.RemoveAt(i);
            }
            return null;
        }
    }

    protected override void OnEnable()
    {
        _active.Remove(this);
        _active.Add(this);
    }

    protected override void OnDisable() => _active.Remove(this);
}
