namespace Vorn.Engine;

/// <summary>A number of particles emitted at once at a time of each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    /// <summary>How often the burst repeats in a cycle (1 = once).</summary>
    public int cycleCount;
    /// <summary>Seconds between repeats.</summary>
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }
}
