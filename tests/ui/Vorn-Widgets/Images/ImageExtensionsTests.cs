/*
 * Checks the extension methods that fill an Image or RawImage from Resources, bundles and atlases.
 * ImageFixture supplies the pictures, and a test that reads bundles calls Facade first. Each
 * failure case starts from a sprite already set, or from a null target, so that keeping, clearing
 * and reporting can be told apart.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Images;

public sealed class ImageExtensionsTests : EngineTest
{
    private readonly ImageFixture _fx = new();

    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    private static Image NewImage() => new GameObject("img").AddComponent<Image>();

    [Fact]
    public void SettersFromResourcesBundlesAndAtlases()
    {
        _fx.Facade();
        var image = NewImage();
        image.SetSpriteWithRes("UI/icons");
        Assert.NotNull(image.sprite);
        var kept = image.sprite;
        image.SetSpriteWithRes("UI/nothing");
        // An unknown Resources path keeps the current sprite, whereas an unknown bundle or atlas
        // name below clears it.
        Assert.Same(kept, image.sprite);

        image.SetSpriteWithAB("icons", "coin");
        Assert.Equal("coin", image.sprite!.name);
        image.SetSpriteWithAB("icons", "missing");
        Assert.Null(image.sprite);

        Assert.True(image.SetSpriteWithABUrl("icons|gem"));
        Assert.Equal("gem", image.sprite!.name);

        // Registers the atlas under the key "res", which the setter then looks up.
        AtlasFacade.Instance.LoadAtlasWithRes("UI/icons", "res", true);
        image.SetSpriteWithAtlas("res", "coin");
        Assert.Equal("coin", image.sprite!.name);
        image.SetSpriteWithAtlas("none", "coin");
        Assert.Null(image.sprite);

        var raw = new GameObject("raw").AddComponent<RawImage>();
        // One argument is a Resources path, and two are a bundle and an asset.
        raw.SetTexture("UI/icons");
        Assert.NotNull(raw.texture);
        raw.SetTexture("icons", "icons");
        Assert.NotNull(raw.texture);
        raw.SetTexture("icons", "none");
        Assert.Null(raw.texture);
    }

    /// <summary>
    /// The address must split into exactly two names; these give one and three.
    /// </summary>
    [Theory]
    [InlineData("icons")]
    [InlineData("icons|coin|more")]
    public void AnAddressWithoutExactlyOneSeparatorChangesNothing(string url)
    {
        _fx.Facade();
        var image = NewImage();
        image.SetSpriteWithAB("icons", "coin");
        Assert.False(image.SetSpriteWithABUrl(url));
        Assert.Equal("coin", image.sprite!.name);
        Assert.Contains("ABUrl转Name失败 abUrl = " + url, Errors);
    }

    [Fact]
    public void AMissingImageIsAnErrorExceptForTheResourceSetters()
    {
        Image image = null!;
        RawImage raw = null!;
        // Extension methods can be called on a null target, so the check happens inside them.
        image.SetSpriteWithRes("UI/icons");
        raw.SetTexture("UI/icons");
        Assert.Empty(Errors);
        image.SetSpriteWithAB("icons", "coin");
        Assert.False(image.SetSpriteWithABUrl("icons|coin"));
        image.SetSpriteWithAtlas("a", "b");
        image.LoadImageByWWW("http://127.0.0.1:1/x.png");
        raw.SetTexture("icons", "coin");
        raw.LoadImageByWWW("http://127.0.0.1:1/x.png");
        // One error for each of the six calls since the empty check.
        Assert.Equal(6, Errors.Count);
    }
}
