namespace Vorn.Engine;

/// <summary>Where a <see cref="ParticleSystem"/>'s particles appear and which way they start.</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    /// <summary>When off, particles appear at the object's origin moving along its up axis.</summary>
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    public float radius = 1f;
    /// <summary>Half opening of the cone in degrees.</summary>
    public float angle = 25f;
    /// <summary>Size of the box shape.</summary>
    public Vector3 scale = Vector3.one;
}
