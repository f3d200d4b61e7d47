using Vorn.Engine;

namespace Vorn.Effect;

/// <summary>Distorts the picture where the global mask "_DistortMaskTex" (drawn by the distortion
/// mask components) is lit, by <see cref="DistortStrength"/>.</summary>
public sealed class DistortionEffect : PostEffectBase
{
    private static readonly int _distortStrengthId = Shader.PropertyToID("_DistortStrength");

    public float DistortStrength = 0.03f;

    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat == null) { Graphics.Blit(source, destination); return; }
        mat.SetFloat(_distortStrengthId, DistortStrength);
        Graphics.Blit(source, destination, mat);
    }
}
