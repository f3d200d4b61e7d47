namespace Vorn.Engine;

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does to live particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stops and removes every particle.</summary>
    StopEmittingAndClear = 0,
    /// <summary>Stops emitting; live particles play out.</summary>
    StopEmitting = 1,
}
