/*
 * Checks BulletScreen, which sends pooled copies of a template across an area from right to left
 * and reports clicks and items that have finished. Stream builds the area and the template; the
 * tests then fetch items by index, place them and step the loop. The screen needs one loop step
 * before placing an item has an effect, so the tests step once first.
 */
using Vorn.Engine;
using Vorn.TestSupport;

namespace Vorn.ZModule.Tests;

public sealed class BulletScreenTests : EngineTest
{

    private static BulletScreen Stream(out GameObject template)
    {
        var area = new GameObject("area", typeof(RectTransform));
        ((RectTransform)area.transform).sizeDelta = new Vector2(600, 400);
        template = new GameObject("item", typeof(RectTransform));
        ((RectTransform)template.transform).sizeDelta = new Vector2(100, 30);
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(template.transform, false);
        template.transform.SetParent(area.transform, false);
        // Missing names no child of the template, so creation has to cope with a name it cannot
        // find. Label is the child used for the click test.
        return BulletScreen.Create(area.transform, template, new[] { "Label", "Missing" });
    }

    [Fact]
    public void Every_ten_placements_use_each_band_once()
    {
        var bs = Stream(out _);
        var early = bs.GetNewGo(0)!;
        bs.ReseItemPos(early);
        // No frame has run yet, so placing the item leaves it at zero.
        Assert.Equal(Vector3.zero, early.transform.localPosition);
        Loop.Step(0.25f);
        var bands = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            bs.ReseItemPos(early);
            var p = early.transform.localPosition;
            // Items start just outside the right edge: half the area plus half the item, 300 + 50
            // = 350.
            Assert.Equal(350f, p.x);
            // The height of 400 splits into ten bands of 40, counted from the bottom: y = -190
            // gives band 0 and y = 195 gives band 9. The order within ten placements is free, so
            // the bands are sorted before they are compared.
            bands.Add((int)MathF.Floor((p.y + 200f) / 40f));
        }
        Assert.Equal(Enumerable.Range(0, 10), bands.Take(10).OrderBy(b => b));
        Assert.Equal(Enumerable.Range(0, 10), bands.Skip(10).OrderBy(b => b));
    }

    [Fact]
    public void Items_glide_left_hide_past_the_edge_and_come_back_with_their_speed()
    {
        var bs = Stream(out _);
        var over = new List<int>();
        bs.onItemOver = i => over.Add(i);
        bs.seed = 100f;
        Loop.Step(0.25f);
        var a = bs.GetNewGo(1)!;
        bs.SetItemPos(a, -300, 0);
        // At speed 100 half a second moves the item from -300 to -350, exactly the left limit,
        // where it is still shown. Only the next step goes past it, hides the item and reports
        // index 1.
        Loop.Step(2, 0.25f);
        Assert.Equal(-350f, a.transform.localPosition.x);
        Assert.True(a.activeSelf);
        Loop.Step(0.25f);
        Assert.False(a.activeSelf);
        Assert.Equal(new[] { 1 }, over);

        // The changed seed applies to newly built items only: the reused object keeps 100 and the
        // fresh one gets 1.
        bs.seed = 1f;
        var again = bs.GetNewGo(2)!;
        Assert.True(again == a);
        var fresh = bs.GetNewGo(2)!;
        Assert.Equal(100f, bs.itemList[0].seed);
        Assert.Equal(1f, bs.itemList[1].seed);
        Assert.Equal(new[] { again, fresh }, bs.GetIndexGos(2));
        Assert.True(bs.GetIndexFGo(2) == again);
        Assert.Empty(bs.GetIndexGos(5));
        // Index 5 has no items and reports nothing, while index 2 has two and reports once for
        // each.
        bs.HideIndex(5);
        bs.HideIndex(2);
        Assert.Equal(new[] { 1, 2, 2 }, over);
    }

    [Fact]
    public void A_click_on_a_named_child_reports_the_current_index_from_a_script()
    {
        using var script = new BoundState(typeof(MoveBase));
        var state = script.State;
        var bs = Stream(out _);
        state["bs"] = bs;
        state.DoString("""
            bs.onItemClick = function(index, name) clicked = index .. ':' .. name return true end
            bs.onItemOver = function(index) over = index end
            """);
        Loop.Step(0.25f);
        var go = (GameObject)state.DoString("local go = bs:GetNewGo(4) bs:ReseItemPos(go) return go")[0]!;
        state.DoString("bs:HideIndex(4)");
        Assert.Equal(4.0, state.DoString("return over")[0]);
        // The same object comes back under index 9, so the click must report the index held now
        // and not the 4 it had when it was first handed out.
        var reused = (GameObject)state.DoString("return bs:GetNewGo(9)")[0]!;
        Assert.True(reused == go);
        var label = go.transform.Find("Label")!.gameObject;
        EventTriggerListener.Get(label).OnPointerClick(new PointerEventData(EventSystem.current));
        Assert.Equal("9:Label", state.DoString("return clicked")[0]);
    }
}
