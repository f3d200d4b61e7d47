using Vorn.Engine;

namespace Vorn;

/// <summary>Pins its object's local scale to <see cref="scale"/>.</summary>
public sealed class ScaleFixer : Behaviour
{
    public Vector3 scale = Vector3.one;

    protected override void Update()
    {
        if ((transform.localScale - scale).sqrMagnitude >= 9.9999994e-11f) transform.localScale = scale;
    }
}
