/*
 * Checks ScrollViewAdapt, a list whose entries may differ in length: its geometry, window of bound
 * items, edits, selection, clicks and use from Lua. The constructor wires three callbacks that
 * write to _calls; Take returns and empties that log, so a test calls it to drop earlier events
 * before the step it examines. New fills the list, and Frame lets it pick up a moved content or a
 * resized item.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Lists;

/// <summary>A vertical variable-size list: viewport 700 × 1200 (pivot top-left), template 600 × 100
/// (pivot centred), gap 10, border from the gap; built inactive and then activated.</summary>
public sealed class ScrollViewAdaptTests : ListFrameTest
{
    private readonly ScrollViewAdapt _list;
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly List<string> _calls = new();

    public ScrollViewAdaptTests()
    {
        var (root, scroll, content, template) = BuildFrame(600, 100);
        _scroll = scroll;
        _content = content;
        // The object stays inactive while its fields are assigned, because the list sets itself up
        // once it is active; without its parts it would log an error, as the bare list does in
        // SetUpWithoutItsPartsRunsAgainAtNew.
        root.gameObject.SetActive(false);
        _list = root.gameObject.AddComponent<ScrollViewAdapt>();
        _list.scrollRect = _scroll;
        _list.content = _content;
        _list.itemOriginal = template;
        _list.arrangementSpace = 10;
        _list.onItemUpdate = (go, i) => _calls.Add("update:" + i);
        _list.onItemIndexChange = (go, i) => _calls.Add("index:" + i);
        _list.onSelectChange = (i, s) => _calls.Add($"select:{i}:{s}");
        root.gameObject.SetActive(true);
    }

    private int[] Shown => _list.GetScrollViewItems().Select(i => i.Index).ToArray();

    private float Y(int index) => _list.GetGameObject(index)!.transform.localPosition.y;

    private List<string> Take()
    {
        var r = _calls.ToList();
        _calls.Clear();
        return r;
    }

    [Fact]
    public void GeometryWindowAndMoves()
    {
        Assert.Equal(new Vector2(50, 10), _list.ViewportBorder);
        _list.New(10);
        // An entry's centre lies at border 10 + gap 10 + 110 per earlier entry + half of 100:
        // entry 0 gives 70 and entry 3 gives 20 + 330 + 50 = 400, negative since the list runs
        // downwards.
        Assert.Equal(new Vector3(0, -70, 0), _list.GetItemLocalPosition(0));
        Assert.Equal(new Vector3(0, -400, 0), _list.GetItemLocalPosition(3));
        // Ten entries take 10 × 110 + 10 = 1110, less than the viewport's 1200, so elastic
        // movement is off; twenty take 2210 and bring it back.
        Assert.Equal(1110f, _content.sizeDelta.y, 3);
        Assert.Equal(ScrollRect.MovementType.Clamped, _scroll.movementType);
        Assert.Equal(11, _list.ViewItemCount);
        Assert.Equal(Enumerable.Range(0, 10), Shown);

        _list.New(20);
        Assert.Equal(2210f, _content.sizeDelta.y, 3);
        Assert.Equal(ScrollRect.MovementType.Elastic, _scroll.movementType);
        _list.MoveToIndex(3);
        Assert.Equal(350f, _content.anchoredPosition.y, 3);
        // An index past the end stops at the last scroll position, 2210 − 1200 = 1010. There (1010
        // − 20) / 110 = 9 is the first entry, and the 11 slots show 9 to 19. A negative index goes
        // to entry 0, whose offset is 20.
        _list.MoveToIndex(25);
        Assert.Equal(1010f, _content.anchoredPosition.y, 3);
        Frame();
        Assert.Equal(Enumerable.Range(9, 11), Shown);
        _list.MoveToIndex(-4);
        Assert.Equal(20f, _content.anchoredPosition.y, 3);
    }

    [Fact]
    public void APullBeforeTheStartKeepsTheFirstEntries()
    {
        _list.New(20);
        _content.anchoredPosition = new Vector2(0, -300);
        _list.UpdateScroll(false);
        Assert.Equal(0, _list.StartIndex);
        Assert.Equal(0, Shown[0]);
    }

    [Fact]
    public void ALengthChangeMovesTheFollowersAndAPendingMoveReAims()
    {
        _list.onItemUpdate = (go, i) =>
        {
            // Entry 0 alone grows, from 100 to 150, and the list takes the new size into account
            // on a later frame, so Y(1) still has the old value right after New.
            if (i != 0) return;
            var rt = (RectTransform)go.transform;
            rt.sizeDelta = new Vector2(rt.sizeDelta.x, 150);
        };
        _list.New(20);
        Assert.Equal(-180f, Y(1), 3);
        _list.MoveToIndex(5, 1f);
        Frame();
        Assert.Equal(150f, _list.dataSizeList![0]);
        // The extra 50 moves entry 1 from 180 to 230, puts the centre of entry 0 at 20 + 75 = 95,
        // and is added to both the content height and the length total.
        Assert.Equal(-230f, Y(1), 3);
        Assert.Equal(-95f, Y(0), 3);
        Assert.Equal(2260f, _content.sizeDelta.y, 3);
        Assert.Equal(2050f, _list.dataSizeTotal, 3);

        // The move was re-aimed at the new offset of entry 5 (620) with a fifth of its time.
        Loop.Step(13, 1 / 60f);
        Assert.Equal(620f, _content.anchoredPosition.y, 1);
        Assert.Equal(150f, _list.dataSizeList[0]);
    }

    [Fact]
    public void InsertRemoveAndSwapReportBadArguments()
    {
        _list.New(5);
        Take();
        _list.Insert(-3, 1);
        Assert.Contains(" ScrollViewAdapt.Insert 位置<0,0,已修正为0。insertIndex=0", Warnings);
        Assert.Equal(6, _list.DataCount);
        Assert.Equal(new[] { "update:0" }, Take().Where(c => c.StartsWith("update")));
        Assert.Equal(Enumerable.Range(0, 6), Shown);
        _list.Insert(9, 1);
        Assert.Contains(" ScrollViewAdapt.Insert 位置>dataCount,已修正为dataCount,dataCount=6,insertIndex=6", Warnings);
        _list.Insert(2, 0);
        Assert.Contains(" ScrollViewAdapt.Insert count error:,count = 0", Errors);
        Assert.Equal(7, _list.DataCount);

        // Seven entries stand here: the negative count is refused, removing 5 and 6 leaves five,
        // and a start of 6 is then out of range. Refused calls leave count and lengths untouched,
        // hence 5 × 100 = 500 at the end.
        _list.Remove(2, -1);
        _list.Remove(5, 2);
        _list.Remove(6, 2);
        Assert.Equal(5, _list.DataCount);
        _list.Swap(0, 7);
        _list.Swap(-1, 0);
        Assert.Equal(new[]
        {
            " ScrollViewAdapt.Insert count error:,count = 0",
            " ScrollViewAdapt.Remove count error:,count = -1",
            "ScrollViewAdapt.Remove超出范围,dataCount=5,dataIndexStart=6,dataIndexEnd=7",
            "SwapItem超出范围,dataIndex2=7,dataCount=5",
            "SwapItem超出范围,dataIndex1=-1,dataCount=5",
        }, Errors);
        Assert.Equal(5, _list.DataCount);
        Assert.Equal(5, _list.dataSizeList!.Count);
        Assert.Equal(500f, _list.dataSizeTotal, 3);
    }

    [Fact]
    public void SelectionWarpsAtTheMaximumAndFollowsRemoval()
    {
        _list.selectionMode = ScrollViewAdapt.SelectionMode.Multi;
        _list.selectionMultiMax = 5;
        _list.New(20);
        Take();
        // The sixth selection exceeds the maximum of 5 and drops the oldest, entry 0, without a
        // False event for it.
        for (var i = 0; i < 6; i++) _list.SelectSet(i, true);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, _list.SelectedIndexs);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"select:{i}:True"), Take());
        Assert.False(_list.GetScrollViewAdaptItem(0)!.Selected);
        // Removing the selected entry 2 deselects it first; the selected 3, 4 and 5 then become 2,
        // 3 and 4.
        _list.Remove(2);
        Assert.Equal(new[] { 1, 2, 3, 4 }, _list.SelectedIndexs);
        Assert.Equal("select:2:False", Take()[0]);

        _list.SetSelectionMode(ScrollViewAdapt.SelectionMode.Single);
        Take();
        _list.SelectClear();
        // Outside multi mode SelectAll logs an error, still sends the -1 event and ends on the
        // last of the 19 entries, 18.
        _list.SelectAll();
        Assert.Equal(new[] { "select:-1:False", "select:-1:False" }, Take());
        Assert.Contains("选中所有必须在多选模式下使用", Errors);
        Assert.Equal(18, _list.SelectedIndex);
    }

    [Fact]
    public void ClicksSelectThroughTheNamedChild()
    {
        _list.selectionMode = ScrollViewAdapt.SelectionMode.Single;
        _list.selectionBtnName = "button";
        _list.itemClickBtnNames = new List<string> { "button", "missing" };
        var clicked = new List<int>();
        _list.onItemClick = (go, i) => clicked.Add(i);
        _list.New(20);
        Frame();
        Assert.Equal(_list.GetScrollViewItems().Length, Errors.Count(e => e.Contains("has no child \"missing\"")));
        // Item 1's button sits at (0, -180) inside the content, whose top is the canvas's 600.
        Mouse.Click(0, 600 - 180);
        Assert.Equal(1, _list.SelectedIndex);
        Assert.Equal(new[] { 1 }, clicked);
        Mouse.Click(0, 600 - 180);
        Assert.Equal(-1, _list.SelectedIndex);
    }

    [Fact]
    public void SetUpWithoutItsPartsRunsAgainAtNew()
    {
        var go = new GameObject("bare");
        var list = go.AddComponent<ScrollViewAdapt>();
        Assert.Single(Errors);
        // Without its parts the list must ignore these two calls; the error count checked after
        // New shows that they add none.
        list.UpdateScroll(true);
        list.OnScrollRectValueChanged(new Vector2(0, 0.5f));
        list.scrollRect = _scroll;
        list.content = _content;
        list.itemOriginal = _list.itemOriginal;
        list.New(3);
        Assert.Single(Errors);
        Assert.Equal(3, list.DataCount);
    }

    [Fact]
    public void AScriptGrowsAnEntryAndMovesToIt()
    {
        using var lua = new BoundState(typeof(ScrollViewAdapt));
        lua["list"] = _list;
        lua.DoString("""
            bound = {}
            list.onItemUpdate = function(go, index)
              if index >= 0 then bound[#bound + 1] = index end
            end
            list.selectionMode = ScrollViewAdapt.SelectionMode.Multi
            list:New(30)
            list:SelectSet(4, true)
            list:MoveToIndex(3)
            """);
        // New binds the 11 slots of the window. The move changes the content position at once, but
        // no frame has run, so nothing more is bound yet.
        Assert.Equal(11.0, System.Convert.ToDouble(lua.Run("return #bound")));
        Assert.Equal(350f, _content.anchoredPosition.y, 3);
        Assert.Equal(new[] { 4 }, _list.SelectedIndexs);
        Assert.Equal(30.0, System.Convert.ToDouble(lua.Run("return list.DataCount")));
    }

    /// <summary>The plain sum from entry 0 that the kept offsets must equal bit for bit.</summary>
    private float PlainOffset(int i)
    {
        // The additions keep this order because float rounding depends on it and the comparison
        // has no tolerance. With a length of 100 for entry 0, entry 1 starts at 10 + 110 + 10 =
        // 130.
        var offset = 10f;
        for (var j = 0; j < i; j++) offset += _list.dataSizeList![j] + 10f;
        return offset + 10f;
    }

    [Fact]
    public void KeptOffsetsFollowEveryLengthChangeInsertionAndRemoval()
    {
        _list.onItemUpdate = (go, i) =>
        {
            if (i < 0) return;
            var rt = (RectTransform)go.transform;
            // Lengths repeat as 100, 107.3, 114.6, 121.9 and 129.2, so a kept sum that rounds
            // differently shows up. An entry gets its new length when it is bound; until then it
            // counts with the template's 100.
            rt.sizeDelta = new Vector2(rt.sizeDelta.x, 100 + 7.3f * (i % 5));
        };
        _list.New(200);
        void Check()
        {
            Frame();
            // After the insertion of 3 and the removal of 4, 199 entries remain, so index 199 is
            // then the offset just after the last one and needs lengths 0 to 198.
            foreach (var i in new[] { 0, 1, 5, 17, 60, 199 }) Assert.Equal(PlainOffset(i), _list.GetItemLocalPosition0(i));
            var first = _list.GetScrollViewItems()[0];
            Assert.Equal(_list.StartIndex, first.Index);
            Assert.Equal(-PlainOffset(first.Index) - 0.5f * _list.dataSizeList![first.Index], first.transform.localPosition.y, 3);
        }
        Check();
        _list.MoveToIndex(40);
        Check();
        _list.Insert(38, 3);
        Check();
        _list.Remove(2, 4);
        Check();
        _list.MoveToIndex(150);
        Check();
        // Replacing the whole list must discard the kept offsets: entry 100 now starts at 10 + 100
        // × 130 + 10 = 13020.
        _list.dataSizeList = Enumerable.Repeat(120f, 197).ToList();
        Assert.Equal(PlainOffset(100), _list.GetItemLocalPosition0(100));
    }
}
