/*
 * Checks two paging widgets: ScrollTurnPage, which snaps a scroll rect to whole pages and can work
 * with a tab group, and TakeTurns, which slides banners in turn on a timer. NewPaged and
 * NewCarousel build their object trees inactive, assign the fields and then activate, so that the
 * set-up sees finished fields and children. Tests advance time with Frame and Loop.Step, so waits
 * are counted in steps.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Paging;

public sealed class PagingTests : WidgetTest
{
    /// <summary>A scroll view centred on the canvas with a top-left pivoted viewport and n pages.</summary>
    private (ScrollTurnPage Page, ScrollRect Scroll, RectTransform Content) NewPaged(Arrangement arrangement, int pages, float w, float h, TabButtonGroup? tabs = null)
    {
        var root = Node("scroll", null, w, h);
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>();
        var viewport = Node("viewport", root, w, h);
        // Full-stretch anchors with a zero sizeDelta make the viewport fill the root, whatever its
        // size.
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.sizeDelta = Vector2.zero;
        viewport.pivot = new Vector2(0, 1);
        viewport.anchoredPosition = Vector2.zero;
        var content = Node("content", viewport, w, h);
        for (var i = 0; i < pages; i++) Add<Image>("page" + i, 50, 50, parent: content);
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        // Inertia would carry the content on after a release and compete with the snap.
        scroll.inertia = false;
        var page = root.gameObject.AddComponent<ScrollTurnPage>();
        page.arrangement = arrangement;
        page.scrollRect = scroll;
        page.content = content;
        if (tabs != null)
        {
            page.tabButtonGroup = tabs;
            page.tabButtonClickEnable = true;
        }
        root.gameObject.SetActive(true);
        Frame();
        return (page, scroll, content);
    }

    [Fact]
    public void HorizontalPagesSitSideBySideAndAReleaseSnapsToTheNearest()
    {
        var (page, scroll, content) = NewPaged(Arrangement.Horizontal, 5, 600, 300);
        Assert.Equal(3000f, content.sizeDelta.x, 3);
        Assert.Equal(1200f, page.GetItemLocalPosition(2).x, 3);
        // Page 3 lies at −3 × 600 = −1800. Indexes outside the pages stop at the first page or at
        // the last, −4 × 600 = −2400.
        page.MoveToIndex(3, 0);
        Assert.Equal(-1800f, content.anchoredPosition.x, 3);
        page.MoveToIndex(-5, 0);
        Assert.Equal(0f, content.anchoredPosition.x, 3);
        page.MoveToIndex(99, 0);
        Assert.Equal(-2400f, content.anchoredPosition.x, 3);

        // The scroll range is 2400, so 0.6 is 1440, or 2.4 pages, and snaps to 2. The other two
        // are ties that go to the even page: 0.625 is 2.5 and gives 2, 0.875 is 3.5 and gives 4.
        foreach (var (at, expected) in new[] { (0.6f, 2), (0.625f, 2), (0.875f, 4) })
        {
            scroll.horizontalNormalizedPosition = at;
            page.OnEndDrag(new PointerEventData(Events));
            // The glide must still be under way after 0.45 s and finished by 0.55 s.
            Loop.Step(5, 0.09f);
            Assert.NotEqual(-600f * expected, content.anchoredPosition.x, 1);
            Loop.Step(2, 0.05f);
            Assert.Equal(-600f * expected, content.anchoredPosition.x, 1);
        }
    }

    [Fact]
    public void VerticalPagesRunDownwardsAndNoPagesGoToTheStart()
    {
        var (page, _, content) = NewPaged(Arrangement.Vertical, 3, 300, 400);
        Assert.Equal(1200f, content.sizeDelta.y, 3);
        page.MoveToIndex(2, 0);
        Assert.Equal(800f, content.anchoredPosition.y, 3);
        Frame();
        Assert.Equal(2, page.CurrentIndex);

        var (empty, _, emptyContent) = NewPaged(Arrangement.Vertical, 0, 300, 400);
        empty.MoveToIndex(3, 0);
        empty.OnEndDrag(new PointerEventData(Events));
        Assert.Equal(0f, emptyContent.anchoredPosition.y);
        Assert.Equal(-1, empty.CurrentIndex);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TabsFollowThePageAndATabClickGlidesToItsPage()
    {
        var bar = Node("tabs", null, 750, 60, 0, -400);
        bar.gameObject.SetActive(false);
        for (var i = 0; i < 5; i++)
        {
            var tab = Add<Image>("tab" + i, 60, 60, -300 + 150 * i, 0, bar).gameObject.AddComponent<TabButton>();
            tab.clickSound = "";
        }
        var group = bar.gameObject.AddComponent<TabButtonGroup>();
        bar.gameObject.SetActive(true);
        var (page, _, content) = NewPaged(Arrangement.Horizontal, 5, 600, 300, group);
        Assert.Equal(0, group.SelectedIndex);
        // Tabs stand at −300 + 150 × i, so x 150 hits tab 3, whose page is at −1800.
        Mouse.Click(150, -400);
        Loop.Step(12, 0.05f);
        Assert.Equal(-1800f, content.anchoredPosition.x, 1);
        Assert.Equal(3, group.SelectedIndex);
        var selections = new List<int>();
        group.buttons![2].onSelectedChange = (t, s) => { if (s) selections.Add(t.groupIndex); };

        Mouse.MoveTo(100, 0);
        Mouse.Press();
        // Dragging 400 to the right takes the content from −1800 to about −1400, or 2.33 pages, so
        // the release snaps to page 2. The callback must report that tab once, not on every frame
        // of the glide.
        Mouse.DragTo(500, 0, 8);
        Mouse.Release();
        Loop.Step(12, 0.05f);
        Assert.Equal(-1200f, content.anchoredPosition.x, 1);
        Assert.Equal(2, group.SelectedIndex);
        Assert.Equal(new[] { 2 }, selections);
    }

    private (TakeTurns Turns, RectTransform[] Banners) NewCarousel(int count)
    {
        var root = Node("carousel", null, 300, 200);
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>();
        var banners = new RectTransform[count];
        for (var i = 0; i < count; i++) banners[i] = Node("banner" + i, root, 300, 200);
        var turns = root.gameObject.AddComponent<TakeTurns>();
        turns.turnGos = banners.Select(b => b.gameObject).ToArray();
        turns.turnTime = 3f;
        turns.seed = 0.5f;
        turns.dragSeed = 1f;
        root.gameObject.SetActive(true);
        Frame();
        Frame();
        return (turns, banners);
    }

    [Fact]
    public void BannersTurnAfterEachTurnEndsAndAShortDragRightTurnsBack()
    {
        var (turns, banners) = NewCarousel(3);
        // The last banner waits on the left, at −300, so that a turn back from banner 0 can bring
        // it in.
        Assert.Equal((0f, 300f, -300f), (banners[0].localPosition.x, banners[1].localPosition.x, banners[2].localPosition.x));
        // 29 steps are 2.9 s, just short of the 3 s wait; two more pass it.
        Loop.Step(29, 0.1f);
        Assert.Equal(0, turns.CurrentIndex);
        Loop.Step(2, 0.1f);
        Assert.Equal(1, turns.CurrentIndex);
        Loop.Step(5, 0.1f);
        Assert.Equal(0f, banners[1].localPosition.x, 2);
        Assert.Equal(-300f, banners[0].localPosition.x, 2);
        // The next 3 s wait starts when the slide has ended, so 30 steps for the wait are followed
        // by 6 for the slide itself.
        Loop.Step(30, 0.1f);
        Loop.Step(6, 0.1f);
        Assert.Equal(2, turns.CurrentIndex);
        Assert.Equal(0f, banners[2].localPosition.x, 2);

        Mouse.MoveTo(0, 0);
        Mouse.Press();
        Mouse.DragTo(60, 0, 4);
        Mouse.Release();
        Assert.Equal(1, turns.CurrentIndex);
        Loop.Step(6, 0.1f);
        Assert.Equal(0f, banners[1].localPosition.x, 2);
        Assert.Equal(300f, banners[2].localPosition.x, 2);
    }

    [Fact]
    public void FewBannersTurnWithoutFightingAndNoBannersStopTakingClicks()
    {
        var (two, banners) = NewCarousel(2);
        Loop.Step(31, 0.1f);
        Loop.Step(6, 0.1f);
        Assert.Equal(1, two.CurrentIndex);
        Assert.Equal(0f, banners[1].localPosition.x, 2);
        // With two banners the same one is both next and previous, so banner 0, once turned out,
        // must wait on the right for the next turn.
        Assert.Equal(300f, banners[0].localPosition.x, 2);

        var (one, single) = NewCarousel(1);
        // 40 steps are 4 s, past the turn time, yet a lone banner has to stay in place.
        Loop.Step(40, 0.1f);
        Assert.Equal(0, one.CurrentIndex);
        Assert.Equal(0f, single[0].localPosition.x, 2);

        var (none, _) = NewCarousel(0);
        Assert.False(none.GetComponent<Image>()!.raycastTarget);
        Assert.Empty(Errors);
    }
}
