using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// Sets an image's sprite from the built-in resources, a bundle, a cached atlas or a picture
/// downloaded from a web address. Scripts call these as methods of the image.
/// </summary>
[LuaExpose]
public static class ImageExtensions
{
    /// <summary>The sprite at <paramref name="resPath"/> in the built-in resources (or the sprite of a
    /// sprite-renderer template there); nothing found keeps the current sprite. No image: nothing.</summary>
    public static void SetSpriteWithRes(this Image image, string resPath)
    {
        if (image == null) return;
        var sprite = Resources.Load<Sprite>(resPath);
        if (sprite == null)
        {
            var template = Resources.Load<GameObject>(resPath);
            if (template != null)
            {
                var sr = template!.GetComponent<SpriteRenderer>();
                if (sr != null) sprite = sr!.sprite;
            }
        }
        if (sprite != null) image.sprite = sprite;
    }

    /// <summary>Same as <see cref="SetSpriteWithAB(Image, string, string, bool, bool)"/> caching nothing.</summary>
    public static void SetSpriteWithAB(this Image image, string abName, string assetName) =>
        SetSpriteWithAB(image, abName, assetName, false, false);

    /// <summary>The sprite becomes the bundle's asset; a failed load clears it.</summary>
    public static void SetSpriteWithAB(this Image image, string abName, string assetName, bool cacheAB, bool cacheAsset)
    {
        if (!Present(image, "SetSpriteWithAB")) return;
        image.sprite = ABFacade.Instance.LoadAsset<Sprite>(abName, assetName, cacheAB, cacheAsset, false);
    }

    /// <summary>Loads the asset of the address "bundle|asset"; false (the image unchanged) when the
    /// address does not split into those two parts.</summary>
    public static bool SetSpriteWithABUrl(this Image image, string abUrl)
    {
        if (!Present(image, "SetSpriteWithABUrl")) return false;
        if (!ABFacade.ABUrlToName(abUrl, out var abName, out var assetName) || string.IsNullOrEmpty(assetName)) return false;
        SetSpriteWithAB(image, abName!, assetName!, false, false);
        return true;
    }

    /// <summary>The sprite becomes the named sprite of the cached atlas; no such atlas clears it.</summary>
    public static void SetSpriteWithAtlas(this Image image, string atlasName, string spriteName)
    {
        if (!Present(image, "SetSpriteWithAtlas")) return;
        image.sprite = AtlasFacade.Instance.GetSprite(atlasName, spriteName);
    }

    /// <summary>Downloads the picture at <paramref name="url"/> and shows it as a sprite over the
    /// whole picture, pivot in the centre. A failed download changes nothing.</summary>
    public static void LoadImageByWWW(this Image image, string url)
    {
        if (!Present(image, "LoadImageByWWW")) return;
        ImageDownloads.Start(LoadImage(image, url));
    }

    /// <summary>Stops every running picture download, of images and raw images alike.</summary>
    public static void StopLoadImageByWWW(this Image image) => ImageDownloads.StopAll();

    /// <summary>The download routine of <see cref="LoadImageByWWW"/>, not started.</summary>
    [LuaIgnore]
    public static IEnumerator LoadImage(Image image, string url) =>
        ImageDownloads.Load(url, () => image != null, texture =>
            image.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f)));

    internal static bool Present(EngineObject target, string operation)
    {
        if (target != null) return true;
        Debug.LogError(operation + ": the image is missing");
        return false;
    }
}
