namespace Vorn.Engine;

/// <summary>Where new particles appear and which way they start moving.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Inside a sphere, moving outwards.</summary>
    Sphere = 0,
    /// <summary>Inside a cone opening along the object's up axis (y), moving along it.</summary>
    Cone = 4,
    /// <summary>Inside a box, moving along the object's up axis.</summary>
    Box = 5,
    /// <summary>Inside a circle in the x-y plane, moving outwards.</summary>
    Circle = 10,
}
