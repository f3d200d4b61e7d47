namespace Vorn.Engine;

/// <summary>Where a physics ray hit a collider.</summary>
public struct RaycastHit
{
    private Collider? _collider;

    /// <summary>The world point of the hit.</summary>
    public Vector3 point;

    /// <summary>The surface normal at the hit, in world space.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the hit.</summary>
    public float distance;

    public Collider? collider { readonly get => _collider == null ? null : _collider; set => _collider = value; }

    public readonly Transform? transform => collider == null ? null : collider!.transform;
}
