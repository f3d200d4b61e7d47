/*
 * Checks tab groups through simulated clicks and direct calls, comparing the callbacks they raise
 * with an ordered text log. NewGroup builds a group under an inactive root, wires the callbacks to
 * the log and then activates it, so the tests start from a configured group. Tests clear the log
 * after their set-up clicks so that the assertions cover a single action. Marker movement and
 * material changes need the loop stepped before they can be checked.
 */
using Vorn.Engine;
using Vorn.Sound;

namespace Vorn.Widgets.Tests.Tabs;

public sealed class TabTests : WidgetTest
{
    /// <summary>
    /// Shared by the group and tab callbacks, so their relative order is part of what is asserted.
    /// </summary>
    private readonly List<string> _log = new();

    public TabTests() => SoundFacade.Instance.SetAudioVolume(1f, SoundType.sound);

    /// <summary>A group of <paramref name="n"/> tabs 100 × 60 at x = −200, 0, 200, … with a marker.</summary>
    private (TabButtonGroup Group, TabButton[] Tabs, RectTransform Marker) NewGroup(int n = 3, TabButtonGroup.SelectedType type = TabButtonGroup.SelectedType.Sigle, bool invert = false, float scale = 0f)
    {
        var root = Node("group", null, 750, 200);
        // Keeps the group from becoming active before its tabs, mode, marker and callbacks are
        // set; activation follows at the end.
        root.gameObject.SetActive(false);
        var tabs = new TabButton[n];
        for (var i = 0; i < n; i++)
        {
            // With three tabs the centres are at x = -200, 0 and 200, the points the tests click.
            var img = Add<Image>("tab" + i, 100, 60, -200 + 200 * i, 0, root);
            tabs[i] = img.gameObject.AddComponent<TabButton>();
            tabs[i].clickSound = "ui|click";
            var tab = tabs[i];
            tab.onSelectedChange = (t, s) => _log.Add($"tab{t.groupIndex}:{s}");
        }
        var marker = Node("marker", null, 20, 20);
        marker.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<TabButtonGroup>();
        group.selectedType = type;
        group.invert = invert;
        group.selectedScale = scale;
        group.sigleSelectedDisplay = marker.gameObject;
        group.sigleSelectedDisplaySpeed = 400f;
        group.onSigleSelectedChange = i => _log.Add("group:" + i);
        group.onMultipleSelectedChange = all => _log.Add("multi:" + string.Join("", all));
        root.gameObject.SetActive(true);
        Frame();
        return (group, tabs, marker);
    }

    // Without content each play is one attempt to load the clip from the (unset) bundles.
    private int Sounds => Captured.Count(LogType.Warning, "Manifest未初始化");

    [Fact]
    public void SingleModeSwitchesTabsAndGlidesTheMarker()
    {
        var (group, tabs, marker) = NewGroup();
        Mouse.Click(-200, 0);
        Assert.Equal(0, group.SelectedIndex);
        Assert.Equal(-200f, marker.position.x, 2);
        _log.Clear();

        Mouse.Click(200, 0);
        // The group reports before the tab does. Tab 0 is deselected as well, but writes no entry
        // of its own.
        Assert.Equal(new[] { "group:2", "tab2:True" }, _log);
        Assert.False(tabs[0].Selected);
        // The marker has 400 units to cover at 400 per second. Seventeen steps of 0.05 s make 0.85
        // s, about 340 units, which puts it near 140; four more steps pass the one second it
        // needs.
        Loop.Step(17, 0.05f);
        Assert.InRange(marker.position.x, 100f, 199.9f);
        Loop.Step(4, 0.05f);
        Assert.Equal(200f, marker.position.x, 2);
    }

    [Fact]
    public void InvertDeselectsAndPlainClicksOnlyPlayTheSound()
    {
        var (group, tabs, marker) = NewGroup(invert: true);
        Mouse.Click(0, 0);
        _log.Clear();
        Mouse.Click(0, 0);
        // With invert set, clicking the selected tab clears the selection, which the group reports
        // as index -1.
        Assert.Equal(new[] { "group:-1", "tab1:False" }, _log);
        Assert.False(marker.gameObject.activeSelf);

        var (plain, plainTabs, _) = NewGroup();
        _log.Clear();
        // Both groups are built around the origin, so this one is moved up 300 to keep its tabs
        // clear of the first group's.
        plain.transform.localPosition = new Vector3(0, 300, 0);
        Mouse.Click(0, 300);
        _log.Clear();
        var sounds = Sounds;
        Mouse.Click(0, 300);
        Assert.Empty(_log);
        Assert.Equal(sounds + 1, Sounds);

        // A refusal from this callback stops the sound as well as the selection, so the count
        // stays where the previous click left it.
        plain.clickSelectEnable = i => false;
        Mouse.Click(200, 300);
        Assert.Empty(_log);
        Assert.Equal(sounds + 1, Sounds);
        Assert.True(plainTabs[1].Selected);
    }

    [Fact]
    public void MultipleModeAndItsSingleModeGuards()
    {
        var (single, singleTabs, _) = NewGroup();
        // None of these seven calls may alter the selection. They mix array and select-all calls
        // with the out-of-range indexes 7 and -1, and four of them log the single-mode error.
        single.Select(singleTabs);
        single.SelectAt(new[] { 0, 1 });
        single.Unselect(singleTabs);
        single.UnselectAt(new[] { 0 });
        single.SelectAll();
        single.SelectAt(7);
        single.UnselectAt(-1);
        Assert.Equal(-1, single.SelectedIndex);
        Assert.Null(single.SelectedIndexs);
        Assert.Equal(4, Errors.Count(e => e.StartsWith("单选模式下不支持")));

        var (group, tabs, _) = NewGroup(type: TabButtonGroup.SelectedType.Multiple);
        group.SelectAt(2);
        group.SelectAt(0);
        // The indexes are kept in the order of selection, not sorted.
        Assert.Equal(new[] { 2, 0 }, group.SelectedIndexs);
        _log.Clear();
        group.DeselectAll(false);
        // The group reports what is left after each removal: tab 0 goes first, leaving 2, then
        // nothing. With false passed, no tab entries appear.
        Assert.Equal(new[] { "multi:2", "multi:" }, _log);
        group.SelectAll();
        group.UnselectAll();
        Assert.DoesNotContain(tabs, t => t.Selected);
    }

    [Fact]
    public void SelectedScaleAppliesOnceAndInteractableRestoresTheLook()
    {
        var (group, tabs, _) = NewGroup(scale: 1.2f);
        group.Select(tabs[1]);
        // Selecting an already selected tab again must not multiply the scale a second time, which
        // would give 1.44.
        tabs[1].SetSelected(true, true);
        Assert.Equal(1.2f, tabs[1].transform.localScale.x, 4);
        group.Select(tabs[0]);
        Assert.Equal(1f, tabs[1].transform.localScale.x, 4);

        var image = tabs[2].GetComponent<Image>()!;
        var material = image.material;
        tabs[2].Interactable = false;
        Frame();
        // The grey look is the one shared material, hence the identity check; below, the very same
        // earlier material must return and the helper component must be gone.
        Assert.Same(GraphicExtensions.GetGrayMat(), image.material);
        Mouse.Click(200, 0);
        Assert.False(tabs[2].Selected);
        tabs[2].Interactable = true;
        Frame();
        Assert.Same(material, image.material);
        Assert.Null(tabs[2].GetComponent<GraphicGray>());
        Mouse.Click(200, 0);
        Assert.True(tabs[2].Selected);
    }
}
