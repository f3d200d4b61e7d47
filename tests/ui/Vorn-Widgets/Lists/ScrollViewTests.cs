/*
 * Checks ScrollView, a grid that shows a long list through a small window of reused items. Tests
 * read the callback log with Take and call it once beforehand to drop the events of the set-up, so
 * that the next Take holds those of the step under test. New, Insert and Remove change the data
 * count at once, while the rebuild after a removal waits for a later frame, which is why those
 * tests step Loop before reading Shown.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Lists;

public sealed class ScrollViewTests : ListTest
{
    [Fact]
    public void GeometryOfTheGrid()
    {
        List.New(100);
        // Three cells of 200 with four gaps of 25 fill the width of 700, and a line takes 150 + 10
        // = 160. 100 entries make 34 lines: 34 × 160 + 10 = 5450.
        Assert.Equal(new Vector2(25, 10), List.ViewportBorder);
        Assert.Equal(new Vector2(25, 10), List.CellSpace);
        Assert.Equal(new Vector2(-250, -75), List.CellOffset);
        Assert.Equal(27, List.ViewItemCount);
        Assert.Equal(5450f, Content.sizeDelta.y, 3);
        Assert.Equal(new Vector3(250, -330, 0), List.GetItemLocalPosition0(7));
        Assert.Equal(new Vector3(0, -405, 0), List.GetItemLocalPosition(7));
        Assert.Equal(7, List.GetIndexByLocalPosition(new Vector3(50, -450, 0), true));
        Assert.Equal(-1, List.GetIndexByLocalPosition(new Vector3(-50, -360, 0), true));
        Assert.Equal(Enumerable.Range(0, 27), Shown);

        Content.anchoredPosition = new Vector2(0, 1000);
        List.UpdateScrollLine(false, ScrollView.ItemAppearStyle.Undefined);
        Assert.Equal(Enumerable.Range(18, 27), Shown);
        Assert.Equal(27, Content.childCount - 1);

        // Entry 7 gives 2 × 160 = 320; indexes outside the data stop at the first line or at 5450
        // − 1200 = 4250.
        foreach (var (index, y) in new[] { (7, 320f), (-3, 0f), (250, 4250f), (0, 0f) })
        {
            List.MoveToIndex(index);
            Assert.Equal(y, Content.anchoredPosition.y, 3);
        }

        List.New(0);
        Assert.Empty(Shown);
        Assert.Equal(10f, Content.sizeDelta.y, 3);
        List.MoveToIndex(5);
        Assert.Equal(0f, Content.anchoredPosition.y);
    }

    [Fact]
    public void AScrollStepAcrossALineParksAtOneEndAndBindsAtTheOther()
    {
        List.New(100);
        Frame();
        Take();
        // 175 is past the end of the first line and its gap, 10 + 160 = 170, so its three items
        // are parked and entries 27 to 29 bound. Parking calls the update handler with -1, so a
        // handler must accept that index.
        Content.anchoredPosition = new Vector2(0, 175);
        Loop.Step(1 / 60f);
        Assert.Equal(new[] { "willHide:0", "update:-1", "hide:0", "willHide:0", "update:-1", "hide:0", "willHide:0", "update:-1", "hide:0",
            "update:27", "update:28", "update:29" }, Take());
        Assert.Equal(Enumerable.Range(3, 27), Shown);
        Assert.Equal(27, Content.childCount - 1);
    }

    [Fact]
    public void RemovalShiftsShownItemsAndRebuildsOnceOnTheNextFrame()
    {
        List.SetSelectionMode(ScrollView.SelectionMode.Multi);
        List.New(20);
        List.SelectSet(6, true);
        Take();
        List.Remove(5, 2);
        var removal = Take();
        // The selection of a removed entry is cleared first, then the removed items are hidden
        // from the last to the first. The 13 index events belong to the old entries 7 to 19.
        Assert.Equal(new[] { "select:6:False", "willHide:6", "update:-1", "hide:6", "willHide:5", "update:-1", "hide:5" }, removal.Take(7));
        Assert.Equal(13, removal.Count(c => c.StartsWith("index:")));
        Assert.Equal(18, List.DataCount);
        List.Remove(0);
        List.Remove(0);
        // Read after all three removals, so the count below shows that they share one rebuild.
        var refreshes = List.refreshes;
        Loop.Step(2, 1 / 60f);
        Assert.Equal(Enumerable.Range(0, 16), Shown);
        Assert.Equal(refreshes + 1, List.refreshes);

        List.Remove(3, 0);
        List.Remove(3, -2);
        List.Remove(10, 9);
        Assert.Equal(16, List.DataCount);
        Assert.Contains(" ScrollView.Remove count error:,count = -2", Errors);
        Assert.Contains("ScrollView.Remove超出范围,dataCount=16,dataIndexStart=10,dataIndexEnd=18", Errors);
    }

    [Fact]
    public void InsertionBindsTheNewSlotAndMovesTheSelection()
    {
        List.SetSelectionMode(ScrollView.SelectionMode.Single);
        List.New(20);
        List.SelectSet(4, true);
        Take();
        List.Insert(0, 1);
        var calls = Take();
        Assert.Equal("update:0", calls[0]);
        Assert.Equal(20, calls.Count(c => c.StartsWith("index:")));
        Assert.Equal(Enumerable.Range(0, 21), Shown);
        Assert.Equal(5, List.SelectedIndex);
        List.Insert(3, 0);
        Assert.Contains(" ScrollView.Insert count error:,count = 0", Errors);
    }

    /// <summary>
    /// A row holds mode, maximum, warp, steps, expected events and expected selection. With a
    /// maximum of 2, a third selection either fails or, with warp, pushes out the oldest, entry 1,
    /// without an event for it. In single mode, going from 3 to 5 likewise sends no False for 3.
    /// </summary>
    public static IEnumerable<object[]> Selections => new[]
    {
        new object[] { ScrollView.SelectionMode.Single, -1, false, new[] { "+3", "+5", "-3", "clear", "clear" },
            new[] { "select:3:True", "select:5:True", "select:5:False", "select:-1:False" }, "" },
        new object[] { ScrollView.SelectionMode.Multi, 2, false, new[] { "+1", "+2", "+3" }, new[] { "select:1:True", "select:2:True", "fail:3" }, "1,2" },
        new object[] { ScrollView.SelectionMode.Multi, 2, true, new[] { "+1", "+2", "+3" }, new[] { "select:1:True", "select:2:True", "select:3:True" }, "2,3" },
        new object[] { ScrollView.SelectionMode.Multi, -1, false, new[] { "all" }, new[] { "select:-1:False" }, "0,1,2,3,4,5,6,7,8,9" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void SelectionRules(ScrollView.SelectionMode mode, int max, bool warp, string[] steps, string[] events, string selected)
    {
        List.SetSelectionMode(mode);
        List.selectionMultiMax = max;
        List.selectionMultiMaxWarp = warp;
        List.New(10);
        Take();
        foreach (var s in steps)
        {
            if (s == "clear") List.SelectClear();
            else if (s == "all") List.SelectAll();
            else List.SelectSet(int.Parse(s[1..]), s[0] == '+');
        }
        Assert.Equal(events, Take().Where(c => c.StartsWith("select") || c.StartsWith("fail")));
        Assert.Equal(selected, string.Join(",", Enumerable.Range(0, 10).Where(List.SelectGet)));
    }

    [Fact]
    public void SelectionClicksToggleOrSelectAndCanBeVetoed()
    {
        List.selectionMode = ScrollView.SelectionMode.Multi;
        List.selectionBtnName = "button";
        List.New(10);
        Frame();
        var item = List.GetGameObject(0)!;
        var at = item.transform.Find("button")!.position;
        Mouse.Click(at.x, at.y);
        Assert.True(List.SelectGet(0));
        Mouse.Click(at.x, at.y);
        Assert.False(List.SelectGet(0));
        List.selectionInvert = false;
        Mouse.Click(at.x, at.y);
        Mouse.Click(at.x, at.y);
        Assert.True(List.SelectGet(0));
        // Inversion is turned back on below, so an allowed click would deselect the entry; that it
        // stays selected proves the veto.
        List.clickSelectEnable = i => false;
        List.selectionInvert = true;
        Mouse.Click(at.x, at.y);
        Assert.True(List.SelectGet(0));
    }

    [Fact]
    public void ShortContentIsCentredAndScrollsAgainOnceItFills()
    {
        List.middleIfUnderfill = true;
        List.New(2);
        // Two entries make one line, 170 high, and (1200 − 170) / 2 = 515 is the shift down that
        // centres it.
        Assert.Equal(-515f, Content.anchoredPosition.y, 3);
        Assert.False(Scroll.enabled);
        List.New(30);
        Assert.True(Scroll.enabled);
        Assert.Equal(0f, Content.anchoredPosition.y, 3);
        // Leaving the centred state put the content back at 0; a later New on a list that already
        // scrolls must not reset it.
        List.MoveToIndex(9);
        List.New(40);
        Assert.NotEqual(0f, Content.anchoredPosition.y);
    }

    [Fact]
    public void MissingSettingsAndDegenerateCellsShowNothing()
    {
        var bare = new GameObject("bare").AddComponent<ScrollView>();
        bare.New(5);
        Assert.Single(Errors);
        Assert.Equal(0, bare.DataCount);

        List.maxPerLine = 0;
        List.New(5);
        Assert.Equal(2, Errors.Count);
        Assert.Empty(Shown);
        List.maxPerLine = 3;
        List.New(-4);
        Assert.Equal(0, List.DataCount);
    }

    [Fact]
    public void ARefreshCutByDeactivationRunsWhenTheListIsBack()
    {
        List.New(20);
        List.Remove(0, 5);
        // The list goes inactive before the frame that would run its rebuild, so the rebuild must
        // stay due until the list is back. The last removal shows that another one can still be
        // scheduled afterwards.
        List.gameObject.SetActive(false);
        Loop.Step(2, 1 / 60f);
        List.gameObject.SetActive(true);
        Loop.Step(2, 1 / 60f);
        Assert.Equal(Enumerable.Range(0, 15), Shown);
        List.Remove(0, 1);
        Loop.Step(2, 1 / 60f);
        Assert.Equal(Enumerable.Range(0, 14), Shown);
    }

    [Fact]
    public void ScrollingToTheEndNeverMakesMoreItemsThanTheWindow()
    {
        List.New(100);
        Frame();
        var most = 0;
        for (var y = 0f; y <= 4250f; y += 37f)
        {
            Content.anchoredPosition = new Vector2(0, y);
            Loop.Step(1 / 60f);
            most = Math.Max(most, Content.childCount - 1);
        }
        Assert.Equal(27, most);
        Assert.Equal(99, Shown[^1]);
    }
}
