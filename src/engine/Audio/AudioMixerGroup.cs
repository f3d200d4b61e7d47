namespace Vorn.Engine;

/// <summary>A named mixer group an audio source can be routed to; the engine treats it as opaque.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    public AudioMixerGroup(string name) { this.name = name ?? string.Empty; }
}
