/*
 * Keeps a list of particle systems, collected once in Start, and writes one simulation speed to
 * all of them. A speed is set either at once or over a time, in which case Update advances the
 * ramp each frame until nowSeed equals needSeed.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Sets or ramps the simulation speed of every particle system of its object and active children.</summary>
[Vorn.Lua.LuaExpose]
public sealed class ChangeParticleSeed : Behaviour
{
    [Vorn.Lua.LuaIgnore] public List<ParticleSystem> particleSystems = new();
    [Vorn.Lua.LuaIgnore] public float needSeed = 1f;
    [Vorn.Lua.LuaIgnore] public float nowSeed = 1f;
    [Vorn.Lua.LuaIgnore] public float needTime;
    [Vorn.Lua.LuaIgnore] public float nowTime;

    protected override void Start()
    {
        particleSystems = GetComponentsInChildren<ParticleSystem>(false).ToList();
    }

    public void UpdateParticleSeedAtOnce(float seed)
    {
        needSeed = seed;
        nowSeed = seed;
        UpdateParticleSeed(seed);
    }

    public void UpdateParticleSeedOnTime(float time, float seed)
    {
        nowTime = 0f;
        needTime = time;
        needSeed = seed;
    }

    internal void UpdateParticleSeed(float seed)
    {
        foreach (var ps in particleSystems) if (ps != null) ps.main.simulationSpeed = seed;
    }

    protected override void Update()
    {
        // nowSeed changes only when a target is reached, not during the ramp, so this inequality
        // means that a ramp is still running.
        if (nowSeed == needSeed) return;
        if (needTime <= 0f)
        {
            nowSeed = needSeed;
            UpdateParticleSeed(needSeed);
            return;
        }
        nowTime += Time.deltaTime;
        if (nowTime > needTime)
        {
            nowSeed = needSeed;
            UpdateParticleSeed(needSeed);
        }
        else UpdateParticleSeed((needSeed - 1f) * nowTime / needTime + 1f);
    }
}
