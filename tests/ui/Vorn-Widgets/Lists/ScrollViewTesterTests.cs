/*
 * Tests the demo component ScrollViewTester by pressing its buttons and comparing its Data with
 * the texts shown in the list. The constructor builds the object tree with the child names the
 * tester expects, so the list, buttons and text nodes must exist before the component is added and
 * Frame runs it. Press and TextOf then reach buttons and items by those names.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Lists;

public sealed class ScrollViewTesterTests : ListTest
{
    private readonly ScrollViewTester _tester;

    public ScrollViewTesterTests()
    {
        // The tester's object holds the list (as its child "ScrollView") and the buttons.
        var root = Node("demo", null, 750, 1334);
        List.transform.SetParent(root, false);
        List.gameObject.name = "ScrollView";
        foreach (var name in new[] { "Button_Insert_0", "Button_Remove_1", "Button_Remove_0" })
            Add<Image>(name, parent: root).gameObject.AddComponent<Button>();
        var item = List.itemOriginal!.transform;
        // These go on the template, so that the items made from it have the two texts that TextOf
        // reads.
        foreach (var child in new[] { "TextIndex", "TextValue" }) Add<Text>(child, parent: item);
        _tester = root.gameObject.AddComponent<ScrollViewTester>();
        Frame();
    }

    private void Press(string button) => _tester.transform.Find(button)!.GetComponent<Button>()!.onClick.Invoke();

    private string TextOf(int index, string child) => List.GetGameObject(index)!.transform.Find(child)!.GetComponent<Text>()!.text;

    [Fact]
    public void StartShowsTheTwentyEntriesAndInsertsGoToTheHead()
    {
        Assert.Equal(Enumerable.Range(0, 20), Shown);
        Assert.Equal(("id:7", "7"), (TextOf(7, "TextIndex"), TextOf(7, "TextValue")));
        Captured.Clear();
        Press("Button_Insert_0");
        Press("Button_Insert_0");
        Assert.Equal(new[] { "Insert1", "Insert0", "0" }, _tester.Data.Take(3));
        Assert.Equal(("id:0", "Insert1"), (TextOf(0, "TextIndex"), TextOf(0, "TextValue")));
        Assert.Equal("Insert0", TextOf(1, "TextValue"));
        // Two inserts at the head push entry "0" to index 2.
        Assert.Contains("OnItemIndexChange:index=2,data=0", Infos);
    }

    [Fact]
    public void RemovingTwoFromTooFewEntriesIsRefused()
    {
        // Nineteen single removals leave one of the twenty entries; Button_Remove_1 takes two, so
        // it must refuse and change neither the data nor the list.
        for (var i = 0; i < 19; i++) Press("Button_Remove_0");
        Loop.Step(2, 1 / 60f);
        Assert.Single(_tester.Data);
        Press("Button_Remove_1");
        Assert.Contains("元素数量不足，Remove无效！", Errors);
        Assert.Single(_tester.Data);
        Assert.Equal(1, List.DataCount);
    }
}
