/*
 * Builds each widget demo scene, presses its buttons and reads the result from the log lines and
 * the widgets' state. The frames stepped after a build or a press matter: start-up code, deferred
 * destruction and animations run in them, so checks placed before and after a step can differ on
 * purpose.
 */
using Vorn.Engine;
using Vorn.Widgets;

namespace Vorn.Game.Tests.Demos;

/// <summary>The three widget demo scenes, built as <c>--scene</c> builds them; buttons are pressed through their <c>onClick</c>.</summary>
public sealed class WidgetDemoTests : EngineTest
{
    /// <summary>
    /// Fixed before a scene is built, so the layout does not depend on an earlier screen size.
    /// </summary>
    public WidgetDemoTests() => Screen.SetResolution(750, 1334);

    /// <summary>
    /// Find takes a direct child by name; a renamed button gives null and fails the test with an
    /// exception.
    /// </summary>
    private static void Press(GameObject root, string button) => root.transform.Find(button)!.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void TheListDemoLogsIndexChangesRefusesAShortRemovalAndCapsTheSelection()
    {
        var root = AdaptListDemo.Build();
        Loop.Step(2, 1 / 60f);
        var tester = root.GetComponent<ScrollViewAdaptTester>()!;
        var list = root.transform.Find("ScrollView")!.GetComponent<ScrollViewAdapt>()!;
        Assert.Equal(7, list.DataCount);
        Assert.Equal(new[] { 150f, 100f, 100f, 150f }, list.dataSizeList!.Take(4));
        Press(root, "Button_Insert_0");
        // The insertion at the front pushes the item with data 0 from index 0 to index 1.
        Assert.Contains("OnItemIndexChange:index=1,data=0", Infos);
        Assert.Equal("Insert0", tester.Data[0]);

        Press(root, "Button_SelectionMode_Multi");
        // Earlier lines are dropped so that the six selection changes below can be counted
        // exactly.
        ClearLogs();
        for (var i = 0; i < 6; i++) list.SelectSet(i, true);
        // The selection holds five. Choosing the sixth item, index 5, pushes out the oldest, index
        // 0, and the two changes are reported as one.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, list.SelectedIndexs);
        Assert.Equal(6, Infos.Count(l => l.StartsWith("OnSelectChange:")));
        Assert.Equal("OnSelectChange:12345", Infos.Last(l => l.StartsWith("OnSelectChange:")));
        Assert.Contains("OnItemSelectedChange:index=0 selected=False", Infos);
        Assert.False(list.GetGameObject(0)!.transform.Find("ImageSelected")!.gameObject.activeSelf);

        for (var i = 0; i < 7; i++) Press(root, "Button_Remove_0");
        Loop.Step(2, 1 / 60f);
        // Seven items plus the inserted one, less seven removals, leave one.
        Assert.Single(tester.Data);
        // With a single item left this removal is refused: it logs an error and leaves the count
        // alone.
        Press(root, "Button_Remove_1");
        Assert.Contains("元素数量不足，Remove无效！", Errors);
        Assert.Equal(1, list.DataCount);
    }

    [Fact]
    public void TheGridDemoRefusesAnAddPastTheSlotsAndDestroysTheClone()
    {
        var root = DragGridDemo.Build();
        Loop.Step(2, 1 / 60f);
        var tester = root.GetComponent<DragGridTester>()!;
        var grid = tester.dragGrid!;
        for (var i = 0; i < DragGridDemo.Columns * DragGridDemo.Rows; i++) Press(root, "Button_Add");
        // One item per slot, numbered from 0, so the twelfth is logged as 11.
        Assert.Equal(12, tester.AddCounter);
        Assert.Contains("添加,11", Infos);
        Assert.Equal("0,1,2,3,4,5,6,7,8,9,10,11", Infos.Last(l => l.StartsWith("0,")));
        // The grid is full, so the counter must stay at 12 and the clone already made for item 12
        // must go. Destruction is deferred, hence the steps.
        Press(root, "Button_Add");
        Loop.Step(60, 1 / 60f);
        Assert.Contains("DragGrid.Add index超出", Errors);
        Assert.Equal(12, tester.AddCounter);
        Assert.Null(GameObject.Find("12"));
        Assert.Equal(Vector2.zero, ((RectTransform)grid.GetItem(11)!.transform).anchoredPosition);

        Press(root, "Button_Remove");
        // A removal is logged when it has finished, not on the press; 90 frames give it 1.5
        // seconds.
        Assert.DoesNotContain("移除,11", Infos);
        Loop.Step(90, 1 / 60f);
        Assert.Contains("移除,11", Infos);
        Assert.Equal(11, tester.AddCounter);
        Assert.Null(grid.GetItem(11));
    }

    [Fact]
    public void TheTabDemoSelectsTheFirstTabsAtStart()
    {
        TabButtonDemo.Build();
        Loop.Step(2, 1 / 60f);
        var tabs = Infos.Where(l => l.StartsWith("单选") || l.StartsWith("多选") || l.StartsWith("单按钮")).ToArray();
        // The multi-select group reports its whole selection after each change, so it logs 0 and
        // then 01.
        Assert.Equal(new[] { "单选：选中:0", "多选：选中:0", "多选：选中:01", "单按钮：选中" }, tabs);
    }
}
