namespace Vorn.Engine;

/// <summary>Texture choice shared by the world renderers that draw with their material.</summary>
internal static class RendererTextures
{
    /// <summary>The shared material's main texture, or white when there is none.</summary>
    public static Texture MainOrWhite(Renderer renderer)
    {
        var m = renderer.sharedMaterial;
        var t = m == null ? null : m.mainTexture;
        return t == null ? Texture2D.whiteTexture : t;
    }
}
