using Vorn.Engine;

namespace Vorn.Widgets.Tests;

public sealed class ScriptTests : EngineTest
{
    private readonly ImageFixture _fx = new();
    private readonly BoundState _lua = new(typeof(AtlasFacade));

    public override void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ScriptsSetSpritesFromCachedAtlases()
    {
        _lua["img"] = new GameObject("img").AddComponent<Image>();
        var result = _lua.Run("""
            local atlases = Vorn.Widgets.AtlasFacade.Instance
            atlases:LoadAtlasWithRes("UI/icons", "icons", true)
            img:SetSpriteWithAtlas("icons", "gem")
            return img.sprite.name .. "," .. atlases:GetSprite("icons", "coin").name .. "," .. tostring(atlases:GetSprite("none", "coin"))
            """);
        Assert.Equal("gem,coin,nil", result);
    }
}
