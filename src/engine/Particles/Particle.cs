namespace Vorn.Engine;

/// <summary>One live particle, as <see cref="ParticleSystem.GetParticles(Particle[])"/> hands it out.</summary>
public struct Particle
{
    /// <summary>Position in the system's simulation space.</summary>
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    /// <summary>Seconds left; the particle dies at 0.</summary>
    public float remainingLifetime;
    public float startSize;
    public Color32 startColor;
    /// <summary>Rotation about the view axis, in degrees.</summary>
    public float rotation;
    public uint randomSeed;

    public Color32 GetCurrentColor(ParticleSystem system) => startColor;

    public float GetCurrentSize(ParticleSystem system) => startSize;
}
