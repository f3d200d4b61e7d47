using Vorn.Engine;

namespace Vorn.Widgets.Tests.Lists;

/// <summary>What the list tests build on: a root of 700 × 1200 with an image, a viewport filling it
/// (pivot top-left), a content 700 wide holding the item template (an image with a 50 × 50 image
/// child "button"), and a scroll rect over them.</summary>
public abstract class ListFrameTest : WidgetTest
{
    protected (RectTransform Root, ScrollRect Scroll, RectTransform Content, GameObject Template) BuildFrame(float itemWidth, float itemHeight)
    {
        var root = Node("list", null, 700, 1200);
        root.gameObject.AddComponent<Image>();
        var viewport = Node("viewport", root, 700, 1200);
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.sizeDelta = Vector2.zero;
        viewport.pivot = new Vector2(0, 1);
        viewport.anchoredPosition = Vector2.zero;
        var content = Node("content", viewport, 700, 0);
        var template = Node("item", content, itemWidth, itemHeight);
        template.gameObject.AddComponent<Image>();
        Node("button", template, 50, 50).gameObject.AddComponent<Image>();
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        return (root, scroll, content, template.gameObject);
    }
}
