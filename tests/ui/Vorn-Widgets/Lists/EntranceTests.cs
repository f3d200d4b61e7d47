/*
 * Checks the entrance of list items: they wait far outside the view, are bound when their turn
 * comes, and then animate into place. The first and last tests let the list start the entrances
 * through New, while the middle one drives a ScrollViewItemAppear directly. Timing is checked by
 * stepping the loop in small slices, and binding through the "update:" entries in Calls.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Lists;

public sealed class EntranceTests : ListTest
{
    [Fact]
    public void PopupItemsWaitParkedThenAreBoundAndScaleIn()
    {
        List.New(5, -1, ScrollView.ItemAppearStyle.Popup);
        Assert.DoesNotContain(Calls, c => c.StartsWith("update:"));
        Frame();
        var first = List.GetGameObject(0)!.transform;
        var last = List.GetGameObject(4)!.transform;
        // An x of 1000000 is the parking place, so a waiting item stays active but out of sight.
        Assert.Equal(1000000f, first.localPosition.x);
        // After 0.1 seconds the first item is bound and growing while the last still waits, since
        // the items start one after another.
        Loop.Step(5, 1 / 50f);
        Assert.Contains("update:0", Calls);
        Assert.DoesNotContain("update:4", Calls);
        Assert.True(first.localScale.x < 1f);
        Assert.Equal(1000000f, last.localPosition.x);
        Loop.Step(40, 1 / 50f);
        Assert.Equal(new[] { "update:0", "update:1", "update:2", "update:3", "update:4" }, Calls.Where(c => c.StartsWith("update:")));
        Assert.Equal(1f, first.localScale.x, 3);
        Assert.Equal(List.GetItemLocalPosition(4), last.localPosition);
    }

    [Fact]
    public void MovesStartOutsideTheViewAndEmptyOnlyWaits()
    {
        var go = new GameObject("item");
        go.AddComponent<RectTransform>().SetParent(Content, false);
        List.New(1);
        go.transform.localPosition = new Vector3(120, -80, 0);
        var item = go.AddComponent<ScrollViewItem>();
        item.scrollView = List;
        var appear = go.AddComponent<ScrollViewItemAppear>();
        appear.scrollViewItem = item;
        // The start lies 900 left of the resting x of 120. That equals the viewport width of 700
        // plus the template width of 200.
        Assert.Equal(new Vector3(-780, -80, 0), appear.TweenAppearPos(ScrollView.ItemAppearStyle.MoveFromLeft));

        var ended = 0;
        appear.Appear(0.3f, 0.3f, ScrollView.ItemAppearStyle.Empty, null, () => ended++);
        Frame();
        Assert.Equal(1000000f, go.transform.localPosition.x);
        Loop.Step(10, 0.02f);
        Assert.Equal(1000000f, go.transform.localPosition.x);
        // 18 steps make 0.36 seconds, just past the delay of 0.3. Empty ends there and does not
        // use the second 0.3.
        Loop.Step(8, 0.02f);
        Assert.Equal(new Vector3(120, -80, 0), go.transform.localPosition);
        Assert.Equal(1, ended);

        appear.Appear(0.3f, 0.3f, ScrollView.ItemAppearStyle.Popup, null, () => ended++);
        // Breaking off during the delay puts the item back at once. Neither this break nor the
        // later one calls the end callback, so ended stays at 1.
        appear.AppearBreak(false);
        Assert.Equal(new Vector3(120, -80, 0), go.transform.localPosition);
        appear.Appear(0f, 0.3f, ScrollView.ItemAppearStyle.Popup, null, () => ended++);
        Loop.Step(0.05f);
        appear.AppearBreak(false);
        Assert.Equal(1f, go.transform.localScale.x, 4);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void DeactivationDuringADelayPutsTheItemBackBoundAndAFadeShowsAgain()
    {
        List.New(2, -1, ScrollView.ItemAppearStyle.Popup);
        Frame();
        var item = List.GetGameObject(1)!;
        Assert.Equal(1000000f, item.transform.localPosition.x);
        // The item is still waiting, so deactivation has to both place it and bind it.
        item.SetActive(false);
        Assert.Equal(List.GetItemLocalPosition(1), item.transform.localPosition);
        Assert.Contains("update:1", Calls);

        var go = List.GetGameObject(0)!;
        var appear = go.GetComponent<ScrollViewItemAppear>()!;
        // Lets the popup finish before the fades start on the same item.
        Loop.Step(30, 0.02f);
        appear.Appear(0f, 0.1f, ScrollView.ItemAppearStyle.Gradient);
        Loop.Step(10, 0.02f);
        appear.Appear(0f, 0.1f, ScrollView.ItemAppearStyle.Gradient);
        appear.ClearAlphaTweener(true);
        // A fade after ClearAlphaTweener must enable the group again and begin from alpha 0.
        appear.Appear(0f, 0.1f, ScrollView.ItemAppearStyle.Gradient);
        var group = go.GetComponent<CanvasGroup>()!;
        Assert.True(group.enabled);
        Assert.Equal(0f, group.alpha);
    }
}
