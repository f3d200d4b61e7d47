namespace Vorn.Engine;

/// <summary>
/// A component on a camera's object that post-processes the camera's image: the renderer draws
/// the camera into <paramref name="source"/> and shows what the last effect wrote into
/// <paramref name="destination"/>. Effects run in component order, each only while enabled.
/// </summary>
public interface IPostEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
