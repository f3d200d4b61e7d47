using Vorn.Engine;

namespace Vorn.Effect;

/// <summary>
/// Draws the object's particles into the distortion mask of the camera of the object named
/// "UICamera", giving that camera a <see cref="DistortionEffect"/> ("Post/Distortion", 0.015) when
/// it has none.
/// </summary>
public sealed class DistortParticle : DistortMaskBase
{
    public const string CameraObjectName = "UICamera";
    public const string ShaderName = "Post/Distortion";
    public const float Strength = 0.015f;

    protected override Camera? FindCamera()
    {
        var go = GameObject.Find(CameraObjectName);
        var cam = go == null ? null : go.GetComponent<Camera>();
        if (cam == null) return null;
        if (cam.GetComponent<DistortionEffect>() == null)
        {
            var fx = cam.gameObject.AddComponent<DistortionEffect>();
            fx.shader = Shader.IsRegistered(ShaderName) ? Shader.Find(ShaderName) : null;
            fx.DistortStrength = Strength;
        }
        return cam;
    }
}
