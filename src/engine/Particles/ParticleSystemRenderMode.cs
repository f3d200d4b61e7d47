namespace Vorn.Engine;

/// <summary>How a <see cref="ParticleSystemRenderer"/> shapes each particle.</summary>
public enum ParticleSystemRenderMode
{
    /// <summary>A camera-facing square of the particle's size.</summary>
    Billboard = 0,
    /// <summary>A strip as wide as the particle's size, running from the particle along its velocity for size × length scale.</summary>
    Stretch = 1,
}
