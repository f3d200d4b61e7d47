/*
 * Checks that ScrollRectContent turns a scroll value into two pairs of flags, one for content
 * hidden past either end and one for a pull beyond an end, and that it reports changes alone.
 * NewEdge builds the scroll rect, the component and two tip objects; the tests then call
 * OnScrollRectValueChanged directly instead of scrolling. A vertical value of 1 is the top and 0
 * the bottom.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Lists;

public sealed class ScrollRectContentTests : WidgetTest
{
    private (ScrollRectContent Edge, ScrollRect Scroll, GameObject Tip0, GameObject Tip1) NewEdge(float contentHeight)
    {
        var root = Node("scroll", null, 300, 400);
        var viewport = Node("viewport", root, 300, 400);
        var content = Node("content", viewport, 300, contentHeight);
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        var edge = root.gameObject.AddComponent<ScrollRectContent>();
        edge.arrangement = Arrangement.Vertical;
        edge.scrollRect = scroll;
        var tip0 = Node("tip0", null, 10, 10).gameObject;
        var tip1 = Node("tip1", null, 10, 10).gameObject;
        edge.SetExceedTip(tip0, tip1);
        return (edge, scroll, tip0, tip1);
    }

    [Fact]
    public void ExceedAndBreakFlagsFollowTheScrollValue()
    {
        var (edge, _, tip0, tip1) = NewEdge(1000);
        Assert.False(tip0.activeSelf || tip1.activeSelf);
        var exceed = new List<string>();
        var breaks = new List<string>();
        edge.onExceedChange = (a, b) => exceed.Add($"{a},{b}");
        edge.onBreakChange = (a, b) => breaks.Add($"{a},{b}");
        edge.SetSpaceExceed(100);
        edge.SetSpaceBreak(100);
        // With 1000 of content in a 400 viewport, 600 is hidden: 0.5 leaves 300 at both ends, 0.9
        // just 60 above and 0.1 just 60 below, under the limit of 100. The repeated 0.5 must not
        // raise a second event.
        foreach (var v in new[] { 0.5f, 0.5f, 0.9f, 0.1f }) edge.OnScrollRectValueChanged(new Vector2(0, v));
        Assert.Equal(new[] { "True,True", "False,True", "True,False" }, exceed);
        Assert.True(tip0.activeSelf && !tip1.activeSelf);
        // 1.2 pulls 0.2 × 600 = 120 past the top, over the limit of 100; 1.0 is back at the edge.
        foreach (var v in new[] { 1.2f, 1.0f }) edge.OnScrollRectValueChanged(new Vector2(0, v));
        Assert.Equal(new[] { "True,False", "False,False" }, breaks);
    }

    [Fact]
    public void AShortContentNeverExceedsAndAMissingScrollRectIsAnError()
    {
        // Here 450 − 400 = 50 is hidden, so no value can reach the limit of 100.
        var (edge, _, tip0, tip1) = NewEdge(450);
        var exceed = new List<string>();
        edge.onExceedChange = (a, b) => exceed.Add($"{a},{b}");
        edge.SetSpaceExceed(100);
        foreach (var v in new[] { 0.5f, 0.2f, 0.9f }) edge.OnScrollRectValueChanged(new Vector2(0, v));
        Assert.Empty(exceed);
        Assert.False(tip0.activeSelf || tip1.activeSelf);

        new GameObject("lonely").AddComponent<ScrollRectContent>();
        Frame();
        Assert.Contains("scrollRect is null in ScrollRectContentExceed", Errors);
    }
}
