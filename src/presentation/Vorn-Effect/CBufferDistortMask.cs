using Vorn.Engine;

namespace Vorn.Effect;

/// <summary>Draws the object's renderer into the distortion mask of the main camera.</summary>
public sealed class CBufferDistortMask : DistortMaskBase
{
    protected override Camera? FindCamera() => Camera.main;
}
