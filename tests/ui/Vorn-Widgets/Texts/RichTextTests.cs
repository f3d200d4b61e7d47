/*
 * Covers rich text with links and inline images, and the underlined text link. Assigning the text
 * parses the markup into output, links and images, which several tests read at once; tests that
 * click or check whether an image is enabled step a frame first. Sprites come from the image
 * fixture's atlases or from a static loader hook, and opened addresses go to a static hook that
 * the test replaces.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Texts;

public sealed class RichTextTests : WidgetTest
{
    private readonly ImageFixture _fx = new();

    public override void Dispose()
    {
        // Both hooks are static, so a delegate left here would carry over into later tests.
        RichText.funLoadSprite = null;
        Application.urlOpener = null;
        _fx.Dispose();
        base.Dispose();
    }

    private RichText NewText(string s, float w = 400, float h = 200)
    {
        var t = Add<RichText>("rich", w, h);
        t.fontSize = 30;
        t.text = s;
        return t;
    }

    [Fact]
    public void LinksBecomeColouredTextWithTheirVertexRange()
    {
        var t = NewText("Go <a href=shop>Shop</a> now");
        Assert.Equal("Go <color=#0000FF>Shop</color> now", t.output);
        var link = Assert.Single(t.links);
        // The range counts four vertices per visible character and includes its end: "Go " takes 0
        // to 11, and the four letters of "Shop" take 12 to 27. The colour tags add no vertices.
        Assert.Equal((12, 27, "shop"), (link.startIndex, link.endIndex, link.name));

        t.supportRichText = false;
        Assert.Equal("Go Shop now", t.GetOutputText(t.text));
    }

    [Fact]
    public void AWrappedLinkHasTwoBoxesAndEachReportsItsName()
    {
        // A width of 130 at font size 30 forces a break between the two words, so the link needs
        // one box per line.
        var t = NewText("Go <a href=https://shop.example>aaaa bbbb</a>", 130, 300);
        t.alignment = TextAnchor.UpperLeft;
        var names = new List<string>();
        var opened = new List<string>();
        t.onHrefClick = names.Add;
        // Captures the address instead of opening it, since clicking this link both calls the
        // handler and opens its name.
        Application.urlOpener = opened.Add;
        Frame();
        var link = Assert.Single(t.links);
        Assert.Equal(2, link.boxes.Count);
        foreach (var box in link.boxes)
        {
            // the text's rectangle is centred at the canvas origin
            Mouse.Click(box.center.x, box.center.y);
        }
        Assert.Equal(new[] { "https://shop.example", "https://shop.example" }, names);
        Assert.Equal(2, opened.Count);
        // Still within the 300-high rectangle, which reaches down to -150, but below the two lines
        // of top-aligned text, so no link is hit.
        Mouse.Click(0, -140);
        Assert.Equal(2, names.Count);
    }

    [Fact]
    public void AClickOnATextWithoutLinksGoesToWhatLiesBelow()
    {
        var below = Add<Image>("below", 400, 200);
        var clicks = 0;
        EventTriggerListener.Get(below.gameObject).onClick += _ => clicks++;
        // Created after the image and equal in size, the text lies on top and would take the click
        // if it did not let it through.
        NewText("plain text");
        Frame();
        Mouse.Click(0, 0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void QuadsAreRewrittenAndGetImagesThatAreReusedAndEmptied()
    {
        _fx.Facade();
        var t = NewText("x<quad name=icons|coin size=30 width=1 /><quad name=UI/other size=20 width=2 offsetX=-5 /><quad material=7 name=UI/icons size=10 width=1 />");
        // Quads lacking material=7 get it inserted, while the last one already has it and must not
        // receive it twice.
        Assert.StartsWith("x<quad material=7 name=icons|coin size=30 width=1 />", t.text);
        Assert.EndsWith("<quad material=7 name=UI/icons size=10 width=1 />", t.text);
        Assert.Equal(3, t.images.Count);
        var coin = t.images[0];
        Assert.Equal("coin", coin.sprite!.name);
        Assert.Equal(new Vector2(30, 30), coin.rectTransform.sizeDelta);
        Frame();
        Assert.True(coin.enabled);

        t.text = "<quad name=icons|gem size=30 width=1 />";
        Assert.Equal(3, t.images.Count);
        Assert.Equal("gem", t.images[0].sprite!.name);
        // The image list does not shrink: the first entry is reused for the new quad and the two
        // left over lose their sprite and are disabled.
        Assert.All(t.images.Skip(1), img => Assert.True(img.sprite == null && !img.enabled));

        // With the hook set, a bare name without an atlas part can be resolved, because the hook
        // supplies the atlas.
        RichText.funLoadSprite = name => AtlasFacade.Instance.LoadAtlasWithRes("UI/icons", "icons", true)!.GetSprite(name);
        t.text = "<quad name=coin size=30 width=1 />";
        Assert.Equal("coin", t.images[0].sprite!.name);
    }

    [Fact]
    public void WidthsHonourSizeTagsQuadsAndLinks()
    {
        var t = NewText("");
        var font = t.font;
        float W(string s, int size) => TextExtensions.CalcFontWidth(font, size, FontStyle.Normal, s);
        Assert.Equal(W("AB", 40) + W("C", 30), t.CalcWidth("<size=40>AB</size>C"));
        // A quad is as wide as its size times its width factor: 30 × 2 = 60 and 20 × 1 = 20.
        Assert.Equal(W("A", 30) + 60 + 20, t.CalcWidthRich("A<quad name=a size=30 width=2 /><quad name=b size=20 width=1 />"), 3);
        Assert.Equal(W("Go Shop", 30), t.CalcWidthRich("Go <a href=shop>Shop</a>"), 3);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(10, 9)]
    public void AnUnderlinedLinkHoldsOneUnderscoreLessThanFit(int widthInUnderscores, int expected)
    {
        var text = Add<Text>("link", 1000, 50);
        text.fontSize = 30;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = new string('_', widthInUnderscores);
        var link = text.gameObject.AddComponent<TextLink>();
        link.CreateLink(true);
        // The second call must reuse the existing underline; the Single check below would fail on
        // a duplicate.
        link.CreateLink(true);
        var underline = text.transform.Find("Underline")!.GetComponent<Text>()!;
        Assert.Equal(new string('_', expected), underline.text);
        Assert.Single(text.GetComponentsInChildren<Text>(), x => x.name == "Underline");

        GameObject? clicked = null;
        link.SetOnClickLinkBack = go => clicked = go;
        text.GetComponent<Button>()!.onClick.Invoke();
        Assert.Same(text.gameObject, clicked);
    }
}
