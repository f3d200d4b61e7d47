/*
 * Moves each live particle a fraction of the way to the target every frame, along an arc instead
 * of a straight line. Awake sizes the particle buffer and the bend offsets to the system's
 * maximum, OnEnable draws the offsets, and Update reads the particles, moves them with Slerp and
 * writes them back. particleSys must be assigned before Awake, since without the arrays Update
 * does nothing.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Bends the live particles of a particle system along arcs towards a target.</summary>
public sealed class ParticleTarget : Behaviour
{
    public Transform? targetTransform;
    public float speed = 1f;
    public ParticleSystem? particleSys;
    public Particle[]? particles;
    public float[]? values;

    protected override void Awake()
    {
        if (particleSys == null) return;
        var n = Math.Max(0, particleSys.main.maxParticles);
        particles = new Particle[n];
        values = new float[n];
    }

    protected override void OnEnable()
    {
        if (values == null) return;
        for (int i = 0; i < values.Length; i++)
        {
            var side = Vorn.Engine.Random.Range(-100, 100);
            // The sign decides the side of the bend and the size its depth; the two ranges keep
            // offsets near zero out.
            values[i] = side >= 1 ? Vorn.Engine.Random.Range(10, 30) : Vorn.Engine.Random.Range(-10, -30);
        }
    }

    protected override void Update()
    {
        if (targetTransform == null || particleSys == null || particles == null || values == null) return;
        int c = particleSys.GetParticles(particles);
        var t = targetTransform.position;
        var frac = Time.deltaTime * speed;
        for (int i = 0; i < c; i++)
        {
            var p = particles[i].position;
            var m = (p + t) / 2f;
            // The arc's centre is the midpoint shifted vertically: a positive offset puts it
            // below, so the path bulges upwards. It is worked out anew from the current position
            // each frame, so frac covers part of the remaining way and the motion slows near the
            // target.
            var centre = new Vector3(m.x, m.y - values[i], m.z);
            particles[i].position = centre + Slerp(p - centre, t - centre, frac);
        }
        particleSys.SetParticles(particles, c);
    }

    // Turns the direction along the great circle, blends the length linearly; the fraction is clamped to [0, 1].
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var la = a.magnitude;
        var lb = b.magnitude;
        // A vector of almost no length has no usable direction, and dividing by its length would
        // spoil the result.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        // Rounding can push the dot product just past 1, for which Acos returns NaN.
        var dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-5f) dir = na;
        else
        {
            var s = MathF.Sin(angle);
            if (s < 1e-6f)
            {
                // opposite directions: turn about any axis at right angles to a
                var axis = Vector3.Cross(na, Math.Abs(na.x) < 0.9f ? Vector3.right : Vector3.up).normalized;
                dir = Quaternion.AngleAxis(angle * t * Mathf.Rad2Deg, axis) * na;
            }
            else dir = na * (MathF.Sin((1 - t) * angle) / s) + nb * (MathF.Sin(t * angle) / s);
        }
        // Lengths 10 and 20 at t = 0.25 give 10 + 10 * 0.25 = 12.5.
        return dir * (la + (lb - la) * t);
    }
}
