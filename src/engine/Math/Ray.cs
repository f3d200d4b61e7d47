/*
 * Pairs a start point with a direction that the constructor and the setter both normalise, so
 * distances along it are true lengths.
 */
namespace Vorn.Engine;

/// <summary>Half-line from <see cref="origin"/> along <see cref="direction"/> (always normalised).</summary>
public struct Ray
{
    private Vector3 _origin;
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        _origin = origin;
        _direction = direction.normalized;
    }

    public Vector3 origin { readonly get => _origin; set => _origin = value; }
    public Vector3 direction { readonly get => _direction; set => _direction = value.normalized; }

    /// <summary>
    /// Takes the enter value of Plane.Raycast directly to give the hit point; negative distances
    /// lie behind the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => _origin + _direction * distance;

    public override readonly string ToString() => "Origin: " + _origin + ", Dir: " + _direction;
}
