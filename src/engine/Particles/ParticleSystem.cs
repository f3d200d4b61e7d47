namespace Vorn.Engine;

/// <summary>
/// A CPU particle simulation: emits particles over time and in bursts from its shape, moves them
/// with their velocity and gravity, and drops them when their lifetime ends; never more than
/// <see cref="ParticleMainModule.maxParticles"/> live at once. Advances in Update with the scaled
/// frame time (or unscaled, see the main module) times the simulation speed. A
/// <see cref="ParticleSystemRenderer"/> on the object draws the particles as sprites.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [SerializeField] private ParticleMainModule m_Main = new();
    [SerializeField] private ParticleEmissionModule m_Emission = new();
    [SerializeField] private ParticleShapeModule m_Shape = new();

    /// <summary>The seed when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed;

    /// <summary>Draws a new seed at every play.</summary>
    public bool useAutoRandomSeed = true;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private float _time;
    private float _delayLeft;
    private double _emitCarry;
    private int _cycle;
    private readonly List<int> _burstsDone = new();
    private global::System.Random _random = new(1);

    public ParticleMainModule main => m_Main;
    public ParticleEmissionModule emission => m_Emission;
    public ParticleShapeModule shape => m_Shape;

    /// <summary>True from a play until a stop (also while paused).</summary>
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    /// <summary>True when stopped and no particle is left.</summary>
    public bool isStopped => !_playing && !_paused && _count == 0;
    /// <summary>True while new particles come out.</summary>
    public bool isEmitting => _playing && _emitting && !_paused;
    /// <summary>Live particles.</summary>
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get => _time;
        set => _time = float.IsFinite(value) ? Math.Clamp(value, 0f, m_Main.duration) : 0f;
    }

    public void Play() => Play(true);

    /// <summary>Starts (or resumes) emitting; a stopped system starts a new cycle.</summary>
    public void Play(bool withChildren)
    {
        ForSystems(withChildren, s => s.PlaySelf());
    }

    public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the particles go too.</summary>
    public void Stop(bool withChildren, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        ForSystems(withChildren, s =>
        {
            s._playing = false;
            s._paused = false;
            s._emitting = false;
            s._time = 0f;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) s._count = 0;
        });
    }

    public void Pause() => Pause(true);

    /// <summary>Freezes the particles where they are.</summary>
    public void Pause(bool withChildren) => ForSystems(withChildren, s => { if (s._playing || s._count > 0) s._paused = true; });

    public void Clear() => Clear(true);

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren) => ForSystems(withChildren, s => s._count = 0);

    /// <summary>
    /// Advances the simulation by <paramref name="t"/> seconds at once (from a fresh start when
    /// <paramref name="restart"/> is set) and leaves the system paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        ForSystems(withChildren, s =>
        {
            if (restart) { s._count = 0; s.PlaySelf(); }
            else if (!s._playing) s.PlaySelf();
            s._paused = false;
            var left = float.IsFinite(t) ? Math.Max(0f, t) : 0f;
            var step = fixedTimeStep ? 1f / 60f : left;
            int guard = 0;
            while (left > 0f && guard++ < 100000)
            {
                var dt = Math.Min(step, left);
                s.Step(dt);
                left -= dt;
            }
            s._paused = true;
        });
    }

    /// <summary>Emits <paramref name="count"/> particles at once (as many as fit under the maximum).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) if (!Spawn()) break;
    }

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        if (particles == null) return 0;
        int n = Math.Min(particles.Length, _count);
        Array.Copy(_particles, particles, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="size"/> of <paramref name="particles"/> (at most the maximum); those with no lifetime left die.</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        if (particles == null) { _count = 0; return; }
        size = Math.Clamp(size, 0, Math.Min(particles.Length, Math.Max(0, m_Main.maxParticles)));
        EnsureCapacity(size);
        _count = 0;
        for (int i = 0; i < size; i++) if (particles[i].remainingLifetime > 0f) _particles[_count++] = particles[i];
    }

    public void SetParticles(Particle[] particles) => SetParticles(particles, particles?.Length ?? 0);

    protected override void OnEnable()
    {
        if (m_Main.playOnAwake && !_playing) PlaySelf();
    }

    protected override void Update()
    {
        if (_paused) return;
        if (!_playing && _count == 0) return;
        var dt = (m_Main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * m_Main.simulationSpeed;
        if (dt > 0f && float.IsFinite(dt)) Step(dt);
    }

    /// <summary>Live particles without a copy (for the renderer).</summary>
    internal ReadOnlySpan<Particle> Live => new(_particles, 0, _count);

    private void PlaySelf()
    {
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _cycle = 0;
        _emitCarry = 0;
        _burstsDone.Clear();
        var seed = useAutoRandomSeed ? (uint)global::System.Random.Shared.Next() : randomSeed;
        _random = new global::System.Random(unchecked((int)seed));
        _delayLeft = m_Main.startDelay.Evaluate((float)_random.NextDouble());
    }

    private void Step(float dt)
    {
        Age(dt);
        if (!_playing || !_emitting) return;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        var duration = Math.Max(1e-4f, m_Main.duration);
        var remaining = dt;
        while (remaining > 0f && _emitting)
        {
            var slice = Math.Min(remaining, duration - _time);
            EmitOver(_time, _time + slice);
            _time += slice;
            remaining -= slice;
            if (_time >= duration)
            {
                if (m_Main.loop)
                {
                    _time = 0f;
                    _cycle++;
                    _burstsDone.Clear();
                }
                else
                {
                    _emitting = false;
                    _playing = false;
                    _time = duration;
                }
            }
            if (slice <= 0f) break;
        }
    }

    private void EmitOver(float from, float to)
    {
        if (!m_Emission.enabled) return;
        var rate = m_Emission.rateOverTime.Evaluate((float)_random.NextDouble());
        if (rate > 0f && float.IsFinite(rate))
        {
            _emitCarry += (double)rate * (to - from);
            while (_emitCarry >= 1.0 - 1e-6) { _emitCarry -= 1.0; Spawn(); }
        }
        var bursts = m_Emission.bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.cycleCount);
            for (int k = 0; k < cycles; k++)
            {
                var at = burst.time + k * Math.Max(0.0001f, burst.repeatInterval);
                var key = b * 1000 + k;
                if (at < from || at >= to && !(to >= m_Main.duration && at <= to) || _burstsDone.Contains(key)) continue;
                _burstsDone.Add(key);
                Emit(Math.Max(0, burst.count));
            }
        }
    }

    private void Age(float dt)
    {
        var gravity = m_Main.gravityModifier.Evaluate(0.5f) * 9.81f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity.y -= gravity * dt;
            p.position += p.velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    private bool Spawn()
    {
        var max = Math.Max(0, m_Main.maxParticles);
        if (_count >= max) return false;
        EnsureCapacity(_count + 1);
        float R() => (float)_random.NextDouble();
        var (pos, dir) = ShapePoint(R);
        var speed = m_Main.startSpeed.Evaluate(R());
        var life = Math.Max(1e-4f, m_Main.startLifetime.Evaluate(R()));
        var p = new Particle
        {
            position = pos,
            velocity = dir * speed,
            startLifetime = life,
            remainingLifetime = life,
            startSize = m_Main.startSize.Evaluate(R()),
            startColor = m_Main.startColor.Evaluate(R()),
            rotation = m_Main.startRotation.Evaluate(R()),
            randomSeed = (uint)_random.Next(),
        };
        if (m_Main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.position = transform.TransformPoint(p.position);
            p.velocity = transform.TransformDirection(p.velocity);
        }
        _particles[_count++] = p;
        return true;
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint(Func<float> r)
    {
        if (!m_Shape.enabled) return (Vector3.zero, Vector3.up);
        switch (m_Shape.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var d = RandomDirection(r);
                return (d * (m_Shape.radius * MathF.Cbrt(r())), d);
            }
            case ParticleSystemShapeType.Circle:
            {
                var a = r() * MathF.PI * 2f;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                return (d * (m_Shape.radius * MathF.Sqrt(r())), d);
            }
            case ParticleSystemShapeType.Box:
            {
                var s = m_Shape.scale;
                return (new Vector3((r() - 0.5f) * s.x, (r() - 0.5f) * s.y, (r() - 0.5f) * s.z), Vector3.up);
            }
            default:
            {
                var a = r() * MathF.PI * 2f;
                var spread = MathF.Sin(Math.Clamp(m_Shape.angle, 0f, 90f) * Mathf.Deg2Rad) * MathF.Sqrt(r());
                var d = new Vector3(MathF.Cos(a) * spread, 1f, MathF.Sin(a) * spread).normalized;
                var rr = m_Shape.radius * MathF.Sqrt(r());
                return (new Vector3(MathF.Cos(a) * rr, 0f, MathF.Sin(a) * rr), d);
            }
        }
    }

    private static Vector3 RandomDirection(Func<float> r)
    {
        var z = r() * 2f - 1f;
        var a = r() * MathF.PI * 2f;
        var s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        var max = Math.Max(n, Math.Max(0, m_Main.maxParticles));
        var size = Math.Min(Math.Max(n, _particles.Length * 2 + 8), max);
        Array.Resize(ref _particles, size);
    }

    private void ForSystems(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren) { action(this); return; }
        foreach (var s in GetComponentsInChildren<ParticleSystem>(true)) action(s);
    }
}
