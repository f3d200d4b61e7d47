namespace Vorn.Engine;

/// <summary>
/// The effect component of the UI-effects package: owns the byte parameter texture in which
/// the mesh effects on its object keep their per-instance parameters (four channels, up to 128
/// instances, shader property "_ParamTex").
/// </summary>
public class UIEffect : UIBehaviour
{
    public const int Channels = 4;
    public const int InstanceLimit = 128;

    private ParameterTexture? _paramTex;

    public ParameterTexture paramTex => _paramTex ??= new ParameterTexture(Channels, InstanceLimit, "_ParamTex");
}
