/*
 * Exercises the widget bindings from Lua against live engine objects. A test builds game objects
 * in C#, hands them to a script state as globals, runs a chunk, and then checks both what the
 * chunk returned and what changed on the C# side. Callbacks are tested in the other direction too:
 * a Lua function is assigned to a widget's delegate, C# triggers it, and the global it wrote is
 * read back.
 */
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
    public void ScriptsSetSpritesFromCachedAtlasesAndReceiveLinkClicks()
    {
        _lua["img"] = new GameObject("img").AddComponent<Image>();
        var rich = new GameObject("rich").AddComponent<RichText>();
        rich.text = "<a href=shop>Shop</a>";
        _lua["rich"] = rich;
        // The last lookup names an atlas that was not loaded; tostring turns the resulting nil
        // into text, because concatenating nil would raise a Lua error.
        var result = _lua.Run("""
            local atlases = Vorn.Widgets.AtlasFacade.Instance
            atlases:LoadAtlasWithRes("UI/icons", "icons", true)
            img:SetSpriteWithAtlas("icons", "gem")
            clicked = nil
            rich.onHrefClick = function(name) clicked = name end
            return img.sprite.name .. "," .. atlases:GetSprite("icons", "coin").name .. "," .. tostring(atlases:GetSprite("none", "coin"))
            """);
        Assert.Equal("gem,coin,nil", result);
        // Invoking the delegate from C# runs the Lua closure, which stores its argument in the
        // global read on the next line.
        rich.onHrefClick!("shop");
        Assert.Equal("shop", _lua["clicked"]);
    }

    [Fact]
    public void TheShortNameGradientIsTheWidgetAndTheEngineGradientStaysReachable()
    {
        Assert.Equal(1.0, _lua.Run("return Gradient.Blend.Add"));
        Assert.Equal("Vorn.Widgets.Gradient", _lua.Run("return Gradient.__name"));
        var mid = _lua.Run("""
            local g = Vorn.Engine.Gradient.New()
            g.colorKeys = { Vorn.Engine.GradientColorKey.New(Color.black, 0), Vorn.Engine.GradientColorKey.New(Color.white, 1) }
            return g:Evaluate(0.5).r
            """);
        Assert.Equal(0.5, Convert.ToDouble(mid), 3);
    }
}

public sealed class GrayScriptTests : EngineTest
{
    [Fact]
    public void ScriptsGreyObjectsSizeRectsAndHearTabChanges()
    {
        using var lua = new BoundState(typeof(GraphicGray));
        var root = new GameObject("root");
        var rt = root.AddComponent<RectTransform>();
        // The root stays inactive while it is assembled, so the group is first activated with its
        // tab already underneath.
        root.SetActive(false);
        var tab = new GameObject("tab");
        tab.AddComponent<RectTransform>().SetParent(rt, false);
        tab.AddComponent<Image>();
        var tabButton = tab.AddComponent<TabButton>();
        tabButton.clickSound = "";
        var group = root.AddComponent<TabButtonGroup>();
        root.SetActive(true);
        var image = tab.GetComponent<Image>()!;
        lua["group"] = group;
        lua["image"] = image;
        lua["go"] = tab;
        lua["rt"] = rt;
        lua.DoString("""
            picked = nil
            group.onSigleSelectedChange = function(i) picked = i end
            image:ToGray()
            grayed = image.material.name
            go:BackGray()
            rt:SetSize(750, 1334)
            """);
        // The sole tab has index 0, so the script callback must store 0 in picked.
        tabButton.Selected = true;
        Assert.Equal(0.0, Convert.ToDouble(lua["picked"]));
        Assert.Equal("GrayMat", lua["grayed"]);
        Assert.Equal(new Vector2(750, 1334), rt.sizeDelta);
    }
}
