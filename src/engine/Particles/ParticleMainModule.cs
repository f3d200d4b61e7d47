namespace Vorn.Engine;

/// <summary>The main settings of a <see cref="ParticleSystem"/>.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one cycle.</summary>
    public float duration = 5f;
    /// <summary>Starts a new cycle when one ends.</summary>
    public bool loop = true;
    /// <summary>Seconds before emission starts.</summary>
    public MinMaxCurve startDelay = 0f;
    public MinMaxCurve startLifetime = 5f;
    public MinMaxCurve startSpeed = 5f;
    public MinMaxCurve startSize = 1f;

    /// <summary>
    /// The scalar of <see cref="startSize"/>: its constant (the upper one of two). Setting it scales a pair of
    /// constants together so their ratio stays.
    /// </summary>
    public float startSizeMultiplier
    {
        get => startSize.constantMax;
        set
        {
            if (!startSize.twoConstants) { startSize.constant = value; return; }
            var ratio = startSize.constantMax != 0f ? startSize.constantMin / startSize.constantMax : 1f;
            startSize = new MinMaxCurve(value * ratio, value);
        }
    }
    /// <summary>Start rotation in degrees.</summary>
    public MinMaxCurve startRotation = 0f;
    public MinMaxGradient startColor = Color.white;
    /// <summary>Multiplies 9.81 units/s² of gravity pulling along -y.</summary>
    public MinMaxCurve gravityModifier = 0f;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>Speed factor of the whole simulation.</summary>
    public float simulationSpeed = 1f;
    /// <summary>Advances with the unscaled frame time.</summary>
    public bool useUnscaledTime;
    public bool playOnAwake = true;
    /// <summary>Live particles never exceed this count.</summary>
    public int maxParticles = 1000;
}
