using Vorn.Engine;

namespace Vorn;

/// <summary>Turns its object about its own axes: <see cref="direction"/> × <see cref="speed"/> × 100 degrees a second.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 direction = new(0, 0, 1);
    public float speed = 1f;

    protected override void Update() => transform.Rotate(direction * (speed * Time.deltaTime * 100f));
}
