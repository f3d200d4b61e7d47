/*
 * Checks the particle system and its renderer by counting what is alive after known amounts of
 * time. Make builds a seeded system, then a test moves time in quarter-second calls to Loop.Step,
 * or fills the system directly through Emit and SetParticles. The renderer tests let no time pass,
 * so the mesh holds just the particles they put in.
 */
namespace Vorn.Engine.Tests.Particles;

public class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// The system starts by itself when added, but no time has passed yet, so these settings hold
    /// from its first step.
    /// </summary>
    private ParticleSystem Make(int max, float rate, float life = 1f, bool loop = true)
    {
        var go = new GameObject("p");
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        ps.main.maxParticles = max;
        ps.main.startLifetime = life;
        ps.main.loop = loop;
        ps.main.duration = 1f;
        ps.emission.rateOverTime = rate;
        return ps;
    }

    [Fact]
    public void PlaysOnAwakeAndEmitsAtItsRate()
    {
        var ps = Make(1000, 10f, life: 5f);
        Assert.True(ps.isPlaying);
        // Four quarter steps at 10 per second give 10; the 5 s lifetime keeps any from dying
        // before the count.
        for (int i = 0; i < 4; i++) Loop.Step(0.25f);
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void CountNeverExceedsTheMaximum()
    {
        var ps = Make(25, 1000f, life: 10f);
        ps.Emit(100);
        Assert.Equal(25, ps.particleCount);
        for (int i = 0; i < 8; i++) { Loop.Step(0.25f); Assert.True(ps.particleCount <= 25); }
        // A default particle has no lifetime left and would be dropped, so each gets 1 s and the
        // cap alone cuts 40 to 25.
        ps.SetParticles(new Particle[40].Select(p => { p.remainingLifetime = 1f; return p; }).ToArray());
        Assert.Equal(25, ps.particleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetimeAndOneShotSystemsStop()
    {
        var ps = Make(100, 0f, life: 0.5f, loop: false);
        ps.emission.SetBursts(new[] { new ParticleBurst(0f, 5) });
        Loop.Step(0.25f);
        Assert.Equal(5, ps.particleCount);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Assert.Equal(0, ps.particleCount);
        // The clock ends at 1.75 s, past the 1 s duration, with loop off and no particle left
        // alive.
        for (int i = 0; i < 4; i++) Loop.Step(0.25f);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void StopClearPauseAndSimulate()
    {
        var ps = Make(100, 20f, life: 5f);
        // 20 per second over 0.25 s gives 5 particles, and their 5 s lifetime outlasts the test.
        Loop.Step(0.25f);
        var n = ps.particleCount;
        ps.Pause();
        Loop.Step(0.25f);
        Assert.Equal(n, ps.particleCount);
        ps.Play();
        ps.Stop();
        Loop.Step(0.25f);
        Assert.Equal(n, ps.particleCount); // live particles play out
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        // Starts from the cleared state and adds 20 × 0.5 = 10 particles although the system was
        // stopped, then leaves it paused.
        ps.Simulate(0.5f);
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPaused);
    }

    [Fact]
    public void GetAndSetParticlesRoundTrip()
    {
        var ps = Make(10, 0f);
        ps.Emit(3);
        var buf = new Particle[10];
        Assert.Equal(3, ps.GetParticles(buf));
        buf[0].position = new Vector3(1, 2, 3);
        buf[1].remainingLifetime = 0f; // dies
        ps.SetParticles(buf, 3);
        // The entry without lifetime is dropped and the others keep their order, so index 0 is
        // still the moved particle.
        Assert.Equal(2, ps.particleCount);
        ps.GetParticles(buf);
        Assert.Equal(new Vector3(1, 2, 3), buf[0].position);
    }

    [Fact]
    public void RendererMakesOneQuadAParticle()
    {
        var ps = Make(10, 0f);
        var r = ps.gameObject.AddComponent<ParticleSystemRenderer>();
        ps.Emit(4);
        var vh = new VertexHelper();
        r.PopulateWorldMesh(vh);
        // A quad takes 4 vertices and 6 indices, so 4 particles give 16 and 24.
        Assert.Equal(16, vh.currentVertCount);
        Assert.Equal(24, vh.currentIndexCount);
    }

    [Fact]
    public void StretchedParticlesRunFromTheParticleAlongItsVelocity()
    {
        var go = new GameObject("ps");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startSize = 2f;
        ps.main.startSpeed = 1f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emit(1);
        var parts = new Particle[1];
        ps.GetParticles(parts);
        parts[0].position = Vector3.zero;
        parts[0].velocity = new Vector3(0, 3, 0);
        ps.SetParticles(parts, 1);
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.renderMode = ParticleSystemRenderMode.Stretch;
        r.lengthScale = 5f;
        var vh = new VertexHelper();
        r.PopulateWorldMesh(vh);
        var v = new UIVertex();
        float minY = float.MaxValue, maxY = float.MinValue, maxX = float.MinValue;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            minY = Math.Min(minY, v.position.y);
            maxY = Math.Max(maxY, v.position.y);
            maxX = Math.Max(maxX, v.position.x);
        }
        // The length is size × lengthScale = 2 × 5 = 10, and the reach in x is half the size, 1.
        // The speed of 3 does not enter the length.
        Assert.Equal((0f, 10f, 1f), (minY, maxY, maxX));
    }

    [Fact]
    public void StartSizeMultiplierScalesAPairOfConstantsTogether()
    {
        var main = new GameObject("ps").AddComponent<ParticleSystem>().main;
        main.startSize = new MinMaxCurve(1f, 4f);
        // The multiplier reads as the larger constant. Writing it scales both by new over old: 2 /
        // 4 = 0.5 turns (1, 4) into (0.5, 2).
        Assert.Equal(4f, main.startSizeMultiplier);
        main.startSizeMultiplier = 2f;
        Assert.Equal((0.5f, 2f), (main.startSize.constantMin, main.startSize.constantMax));
    }
}
