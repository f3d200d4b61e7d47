namespace Vorn.Engine;

/// <summary>How a playback backend should play one voice right now.</summary>
public readonly record struct AudioVoiceSettings(float volume, float pitch, float pan, bool loop);
