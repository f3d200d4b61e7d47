using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>Sets a raw image's texture from the built-in resources, a bundle or a downloaded
/// picture. Scripts call these as methods of the raw image.</summary>
[LuaExpose]
public static class RawImageExtensions
{
    /// <summary>The texture at <paramref name="resPath"/> in the built-in resources; nothing found keeps
    /// the current texture. No raw image: nothing.</summary>
    public static void SetTexture(this RawImage image, string resPath)
    {
        if (image == null) return;
        var texture = Resources.Load<Texture>(resPath);
        if (texture != null) image.texture = texture;
    }

    /// <summary>Same as <see cref="SetTexture(RawImage, string, string, bool, bool)"/> caching nothing.</summary>
    public static void SetTexture(this RawImage image, string abName, string assetName) =>
        SetTexture(image, abName, assetName, false, false);

    /// <summary>The texture becomes the bundle's asset; a failed load clears it.</summary>
    public static void SetTexture(this RawImage image, string abName, string assetName, bool cacheAB, bool cacheAsset)
    {
        if (!ImageExtensions.Present(image, "SetTexture")) return;
        image.texture = ABFacade.Instance.LoadAsset<Texture>(abName, assetName, cacheAB, cacheAsset, false);
    }

    /// <summary>Downloads the picture at <paramref name="url"/> as the texture. A failed download changes nothing.</summary>
    public static void LoadImageByWWW(this RawImage image, string url)
    {
        if (!ImageExtensions.Present(image, "LoadImageByWWW")) return;
        ImageDownloads.Start(LoadImage(image, url));
    }

    /// <summary>Stops every running picture download, of images and raw images alike.</summary>
    public static void StopLoadImageByWWW(this RawImage image) => ImageDownloads.StopAll();

    /// <summary>The download routine of <see cref="LoadImageByWWW"/>, not started.</summary>
    [LuaIgnore]
    public static IEnumerator LoadImage(RawImage image, string url) =>
        ImageDownloads.Load(url, () => image != null, texture => image.texture = texture);
}
