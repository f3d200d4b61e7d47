namespace Vorn.Engine;

/// <summary>How many particles a <see cref="ParticleSystem"/> emits over time and in bursts.</summary>
[Serializable]
public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    /// <summary>Particles a second.</summary>
    public MinMaxCurve rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    public int burstCount => bursts.Length;

    public void SetBursts(ParticleBurst[] value) => bursts = value == null ? Array.Empty<ParticleBurst>() : (ParticleBurst[])value.Clone();

    public int GetBursts(ParticleBurst[] into)
    {
        if (into == null) return 0;
        int n = Math.Min(into.Length, bursts.Length);
        Array.Copy(bursts, into, n);
        return n;
    }
}
