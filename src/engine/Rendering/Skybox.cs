namespace Vorn.Engine;

/// <summary>
/// The sky of the camera on the same object: a camera whose <see cref="Camera.clearFlags"/> is
/// <see cref="CameraClearFlags.Skybox"/> fills its viewport through <see cref="material"/> (its main
/// texture stretched over the viewport) before it draws; without a material, or without an enabled
/// sky box, it clears to its background colour.
/// </summary>
public sealed class Skybox : Behaviour
{
    [SerializeField] private Material? m_CustomSkybox;

    public Material? material
    {
        get => m_CustomSkybox == null ? null : m_CustomSkybox;
        set => m_CustomSkybox = value;
    }
}
