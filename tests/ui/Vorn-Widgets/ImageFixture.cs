/*
 * Builds the picture files in the constructor, points Resources at them, and undoes both in
 * Dispose. Tests that read bundles must also call Facade, which initialises the shared ABFacade
 * instance on this fixture's folder. Resources.rootPath and the loaded bundles are global state,
 * so a fixture has to be disposed before another test relies on them.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Widgets.Tests;

/// <summary>
/// Pictures for the widget tests: a built-in resources folder with the atlas image "UI/icons"
/// (sprites "coin" and "gem") and "UI/other" (sprite "star"), and a bundle "icons.ab" holding an
/// atlas "icons" (sprites "coin", "gem") and a single sprite "coin", under a content root that
/// <see cref="Facade"/> sets up.
/// </summary>
public sealed class ImageFixture : IDisposable
{
    /// <summary>
    /// The GUID gives each fixture its own folder, so runs side by side do not overwrite each
    /// other.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "vorn-widgets-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousResources;

    public ImageFixture()
    {
        Directory.CreateDirectory(Path.Combine(Root, "res", "UI"));
        Directory.CreateDirectory(Path.Combine(Root, "ab"));
        WriteAtlasImage(Path.Combine(Root, "res", "UI", "icons.png"), ("coin", 0), ("gem", 16));
        WriteAtlasImage(Path.Combine(Root, "res", "UI", "other.png"), ("star", 0));
        // Saved before it is overwritten, so that Dispose can put it back.
        _previousResources = Resources.rootPath;
        Resources.rootPath = Path.Combine(Root, "res");
        WriteBundle();
    }

    public static byte[] Png(int width, int height, Color color)
    {
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var px = new Color[width * height];
        Array.Fill(px, color);
        t.SetPixels(px);
        t.Apply();
        return t.EncodeToPNG();
    }

    private static void WriteAtlasImage(string path, params (string Name, int X)[] sprites)
    {
        File.WriteAllBytes(path, Png(32, 16, Color.white));
        // Each sprite is a 16 x 16 half of the 32 x 16 picture: coin starts at x = 0 and gem at
        // 16.
        var rows = string.Join(",", sprites.Select(s => $"{{\"name\":\"{s.Name}\",\"rect\":[{s.X},0,16,16]}}"));
        File.WriteAllText(path + ".meta.json", $"{{\"atlas\":true,\"sprites\":[{rows}]}}");
    }

    private void WriteBundle()
    {
        var w = new AssetBundleWriter("icons.ab");
        w.Add("Assets/icons.png", "icons", AssetKind.Texture, Png(32, 16, Color.white));
        // The sprites name their texture by its asset path, and the atlas below names the sprites
        // the same way, so these strings must stay in step.
        foreach (var (name, x) in new[] { ("coin", 0), ("gem", 16) })
            w.Add("Assets/icons.png/" + name, name, AssetKind.Sprite,
                Encoding.UTF8.GetBytes($"{{\"texture\":\"Assets/icons.png\",\"pivot\":[0.5,0.5],\"rect\":[{x},0,16,16]}}"));
        w.Add("Assets/atlas/icons", "icons_atlas", AssetKind.SpriteAtlas,
            Encoding.UTF8.GetBytes("{\"sprites\":[\"Assets/icons.png/coin\",\"Assets/icons.png/gem\"]}"));
        File.WriteAllBytes(Path.Combine(Root, "ab", "icons.ab"), w.ToArray());
        // The manifest lists icons.ab with no dependencies. Its file name must match the manifest
        // name that Facade passes to Init.
        var manifest = AssetBundleWriter.CreateManifestBundle("StreamingAssets",
            new[] { new KeyValuePair<string, IReadOnlyList<string>>("icons.ab", Array.Empty<string>()) });
        File.WriteAllBytes(Path.Combine(Root, "ab", "StreamingAssets"), manifest);
    }

    public ABFacade Facade()
    {
        var f = ABFacade.Instance;
        f.Init(Path.Combine(Root, "ab"), ".ab", "StreamingAssets", 0, 0, 0, null);
        return f;
    }

    public void Dispose()
    {
        // Bundles are unloaded before their folder is deleted. A failed delete is tolerated and
        // only leaves a temporary folder behind.
        AssetBundle.UnloadAllAssetBundles(true);
        Resources.rootPath = _previousResources;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
