using Vorn.Engine;

namespace Vorn.Effect;

/// <summary>
/// Base of the camera image effects that run one material over the picture. The material is made
/// from <see cref="shader"/> on first use and never saved with the scene; without a shader, or with
/// one this device does not support, there is no material and the effect copies the picture.
/// </summary>
public abstract class PostEffectBase : Behaviour, IPostEffect
{
    /// <summary>Shader of the effect material (set in the scene, or by the component that adds the effect).</summary>
    public Shader? shader;

    [NonSerialized] private Material? _material;

    /// <summary>The effect material, made on first use; none while the shader is missing or not supported.</summary>
    public Material? material
    {
        get
        {
            if (_material == null) _material = GenerateMaterial(shader);
            return _material;
        }
    }

    /// <summary>A new material of <paramref name="shader"/> marked not saved, or none when the
    /// shader is missing or not supported here.</summary>
    protected Material? GenerateMaterial(Shader? shader)
    {
        if (shader == null || !shader.isSupported) return null;
        var m = new Material(shader) { hideFlags = HideFlags.DontSave, name = GetType().Name };
        return m == null ? null : m;
    }

    public abstract void OnRenderImage(RenderTexture source, RenderTexture destination);

    protected override void OnDestroy()
    {
        if (_material != null) Destroy(_material);
        _material = null;
    }
}
