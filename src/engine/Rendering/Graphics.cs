namespace Vorn.Engine;

/// <summary>
/// Direct drawing requests of post effects. The desktop renderer installs
/// <see cref="blitHandler"/>; without one (headless) a blit does nothing.
/// </summary>
public static class Graphics
{
    /// <summary>Copies <c>source</c> into <c>dest</c> (null: the screen) through a material
    /// (null: a plain copy) and pass (−1: all passes).</summary>
    public static Action<Texture, RenderTexture?, Material?, int>? blitHandler { get; set; }

    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, -1);

    public static void Blit(Texture source, RenderTexture? dest, Material? mat, int pass = -1)
    {
        if (source == null) { Debug.LogError("Graphics.Blit: source is none"); return; }
        blitHandler?.Invoke(source, dest, mat, pass);
    }
}
