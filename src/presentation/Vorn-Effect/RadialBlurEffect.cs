using Vorn.Engine;

namespace Vorn.Effect;

/// <summary>Blurs the picture along the lines to <see cref="RadialCenter"/> (a zoom blur).</summary>
public sealed class RadialBlurEffect : PostEffectBase
{
    private static readonly int _iterationId = Shader.PropertyToID("_Iteration");
    private static readonly int _radialCenterId = Shader.PropertyToID("_RadialCenter");
    private static readonly int _blurRadiusId = Shader.PropertyToID("_BlurRadius");

    /// <summary>Centre of the blur in picture coordinates (0 to 1).</summary>
    public Vector2 RadialCenter = new(0.5f, 0.5f);

    /// <summary>Samples taken along each line.</summary>
    public int Iteration = 30;

    /// <summary>Distance between samples, as a share of the way to the centre.</summary>
    public float BlurRadius = 0.008f;

    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat == null) { Graphics.Blit(source, destination); return; }
        mat.SetInt(_iterationId, Iteration);
        mat.SetVector(_radialCenterId, new Vector4(RadialCenter.x, RadialCenter.y, 0f, 0f));
        mat.SetFloat(_blurRadiusId, BlurRadius);
        Graphics.Blit(source, destination, mat);
    }
}
