namespace Vorn.Engine;

/// <summary>A shape that physics rays can hit (enabled colliders on active objects take part).</summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool m_IsTrigger;

    /// <summary>A trigger volume; hit by rays only while <see cref="Physics.queriesHitTriggers"/> is on.</summary>
    public bool isTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }

    /// <summary>The world-space box around the collider.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled) return false;
        if (!Intersect(ray, maxDistance, out hitInfo)) return false;
        hitInfo.collider = this;
        return true;
    }

    /// <summary>The nearest hit in front of the ray's origin within <paramref name="maxDistance"/>.</summary>
    internal abstract bool Intersect(Ray ray, float maxDistance, out RaycastHit hit);

    protected override void OnEnable() => Physics.Register(this);

    protected override void OnDisable() => Physics.Unregister(this);
}
