/*
 * Packs one WAV into an asset bundle with its manifest, starts the bundle facade on that folder,
 * and checks that the sound facade plays the clip by an address made of bundle name, bar and asset
 * name. The base class supplies the temp folder, the facade and the captured errors.
 */
using Vorn.Engine;

namespace Vorn.Sound.Tests;

public sealed class BundleClipTests : SoundTest
{
    public override void Dispose()
    {
        // Runs before the base method, which deletes the folder that holds the bundle files.
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    [Fact]
    public void AnAddressLoadsTheClipFromItsBundleWithoutHoldingIt()
    {
        var root = Path.Combine(dir, "content");
        Directory.CreateDirectory(root);
        var wav = Path.Combine(dir, "b.wav");
        WriteWav(wav, 3);
        var w = new AssetBundleWriter("audio/ui.ab");
        w.Add("Assets/audio/ui/click.wav", "click", AssetKind.AudioClip, File.ReadAllBytes(wav));
        Directory.CreateDirectory(Path.Combine(root, "audio"));
        File.WriteAllBytes(Path.Combine(root, "audio", "ui.ab"), w.ToArray());
        File.WriteAllBytes(Path.Combine(root, "StreamingAssets"), AssetBundleWriter.CreateManifestBundle("StreamingAssets",
            new[] { new KeyValuePair<string, IReadOnlyList<string>>("audio/ui.ab", Array.Empty<string>()) }));
        ABFacade.Instance.Init(root, ".ab", "StreamingAssets", 0, 0, 0, null);
        Unmute();

        var vo = facade.PlaySound("audio/ui|click")!;
        Assert.Equal(3f, vo.audioSource!.clip!.length, 3);
        Assert.True(vo.IsPlaying());
        Assert.Empty(errors);

        // Not an address (first '|' at the start): looked up in the resources folder only.
        Assert.True(facade.PlaySound("|click") != null);
        // Still just the first player: the second request returned a player object, but with no
        // clip to play it did not stay on the list.
        Assert.Single(facade.soundList);
    }
}
