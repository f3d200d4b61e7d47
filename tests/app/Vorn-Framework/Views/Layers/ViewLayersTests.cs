/*
 * Checks the eleven UI layers: where they stand, how children are stacked in them and how they are
 * hidden. Each child gets a depth, which falls towards the camera side of the stack, and a sorting
 * order, which rises; a layer keeps the next free value of both in zNext and sortingOrderNext.
 * AddChild takes the next free slot, while SwapChild, TopChild and an overrun renumber the layer
 * from zero.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public class ViewLayersTests : LayerTest
{
    [Fact]
    public void ElevenLayersStandAtTheirDepthsWithTheirSortingLayers()
    {
        var root = Core.UIRoot!;
        // Each layer starts where the space of the one before ends: 19999 - 7000 = 12999 for layer
        // 1, then 500 less each time down to 8499.
        float[] z = { 19999, 12999, 12499, 11999, 11499, 10999, 10499, 9999, 9499, 8999, 8499 };
        Assert.Equal(11, root.childCount);
        for (int i = 0; i < 11; i++)
        {
            var layer = Layers.GetLayer(i)!;
            Assert.Equal(i.ToString(), layer.name);
            Assert.Same(root, layer.transform.parent);
            Assert.Equal(z[i], layer.transform.localPosition.z);
            Assert.Equal((i + 1).ToString(), layer.sortingLayerName);
            Assert.Equal(i == 0 ? 7000f : 500f, layer.zSpace);
        }
    }

    /// <summary>
    /// Zero means the default of 10 for both spacings. A negative order space also falls back to
    /// 10, but a negative depth space is kept: with -5 the second child stands at +5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 10f, 10)]
    [InlineData(-5f, 0, -5f, 10)]
    [InlineData(0f, -3, 10f, 10)]
    [InlineData(7f, 4, 7f, 4)]
    public void ChildrenTakeTheirSpacing(float zSpace, int orderSpace, float zStep, int orderStep)
    {
        var a = Place("a", ViewLayers.LayerPanel0, zSpace, orderSpace);
        var b = Place("b", ViewLayers.LayerPanel0, zSpace, orderSpace);
        Assert.Equal((0f, 0), (Z(a), Order(a)));
        Assert.Equal((-zStep, orderStep), (Z(b), Order(b)));
        Assert.True(Layers.IsTop(b, 1));
        Assert.False(Layers.IsTop(a, 1));
        Assert.Equal("2", b.GetComponent<ViewLayerChild>()!.canvas!.sortingLayerName);
        Assert.True(b.GetComponent<ViewLayerChild>()!.canvas!.overrideSorting);
        // This is the engine's layer of the game object, taken from the UI root, not the index of
        // the view layer.
        Assert.Equal(F.viewCore!.UIRoot!.gameObject.layer, b.layer);
    }

    /// <summary>
    /// Placing again hands out the next slot, 20, and doesn't close the gap at 0: b keeps its depth
    /// of -10. The object is moved, so the child count stays at 2.
    /// </summary>
    [Fact]
    public void PlacingAChildAgainMovesItToTheTopWithoutASecondOne()
    {
        var a = Place("a", ViewLayers.LayerAlert);
        var b = Place("b", ViewLayers.LayerAlert);
        Layers.AddChild(a, ViewLayers.LayerAlert);
        var layer = Layers.GetLayer(ViewLayers.LayerAlert)!;
        Assert.Equal(2, layer.transform.childCount);
        Assert.Same(a.transform, layer.transform.GetChild(1));
        Assert.Equal((-20f, 20), (Z(a), Order(a)));
        Assert.True(Layers.IsTop(a, ViewLayers.LayerAlert));
        Assert.Equal(-10f, Z(b));
    }

    [Fact]
    public void The51stChildRenumbersTheDepthsAndSaysTheyOverrunTheLayer()
    {
        // The overrun message goes through Logger and must be switched on to be seen.
        Logger.enable = true;
        var children = Enumerable.Range(0, 50).Select(i => Place("c" + i, ViewLayers.LayerPanel1)).ToList();
        // Fifty children at a step of 10 use depths 0 to -490, which fills the 500 exactly and
        // logs nothing yet.
        Assert.Equal(-490f, Z(children[^1]));
        Assert.Equal(0, Count(LogType.Log, "layer:2,layer.zSpace:500,childs.zSpace-510"));
        var last = Place("c50", ViewLayers.LayerPanel1);
        // The slots had no gaps, so renumbering gives the same depths; only the message tells that
        // 510 exceeds 500.
        Assert.Equal(-500f, Z(last));
        Assert.Equal(0f, Z(children[0]));
        Assert.Equal(1, Logs.Count(l => l.message.Contains("layer中所有child的zSpace之和超出layer的zSpace") && l.message.EndsWith("layer:2,layer.zSpace:500,childs.zSpace-510")));
        Assert.Equal(-510f, Layers.GetLayer(2)!.zNext);
    }

    [Fact]
    public void OrdersAreRenumberedWhenTheyReachTheEnginesLimit()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        // The k-th placement gets order (k - 1) * 10, and odd ones go to a. The last two are
        // therefore a at 32740 and b at 32750.
        for (int k = 1; k <= 3276; k++) Layers.AddChild(k % 2 == 1 ? a : b, ViewLayers.LayerPlayer);
        Assert.Equal((32740, 32750), (Order(a), Order(b)));
        Layers.AddChild(a, ViewLayers.LayerPlayer); // the 3277th: the next order would be 32770
        // Going on would pass the 16-bit maximum of 32767, so the layer is counted afresh in child
        // order: b first with 0, then a with 10.
        Assert.Equal((10, 0), (Order(a), Order(b)));
        Assert.Equal(20, Layers.GetLayer(ViewLayers.LayerPlayer)!.sortingOrderNext);
        // The new order must reach the canvas as well as the component that stores it.
        Assert.Equal(10, a.GetComponent<ViewLayerChild>()!.canvas!.sortingOrder);
    }

    /// <summary>
    /// Invisible and inactive are different states. An invisible layer is moved to x -10000 and
    /// keeps its depth, while an inactive one has its game object switched off.
    /// </summary>
    [Fact]
    public void HidingLayersMovesThemAsideAndPostsEveryTime()
    {
        var seen = Observe(ViewCore.NOTI_LAYER_VISIBLE_CHANGE);
        Layers.SetLayerVisible(3, false);
        Assert.Equal(-10000f, Layers.GetLayer(3)!.transform.localPosition.x);
        Assert.Equal(11999f, Layers.GetLayer(3)!.transform.localPosition.z);
        Assert.Equal(new object?[] { 3, false }, seen.Single());

        Layers.SetLayerVisible(3, true);
        seen.Clear();
        // The given index is not included: layers 0, 1 and 2 are hidden and 3 stays.
        Layers.SetLayerVisibleUnder(3, false);
        Assert.Equal(new[] { 0, 1, 2 }, seen.Select(a => (int)a[0]!));
        Assert.All(new[] { 0, 1, 2 }, i => Assert.Equal(-10000f, Layers.GetLayer(i)!.transform.localPosition.x));
        Assert.Equal(0f, Layers.GetLayer(3)!.transform.localPosition.x);

        var active = Observe(ViewCore.NOTI_LAYER_ACTIVE_CHANGE);
        Layers.SetLayerActive(4, false);
        // Repeated on purpose: the notification is posted even when nothing changes.
        Layers.SetLayerActive(4, false);
        Assert.False(Layers.GetLayer(4)!.gameObject.activeSelf);
        Assert.Equal(2, active.Count);
    }

    /// <summary>
    /// Switching off strips the canvas and raycaster from children in every layer tried here;
    /// switching on rebuilds them with the sorting layer and order the child already had.
    /// </summary>
    [Fact]
    public void TheCanvasSwitchRemovesAndRestoresEveryChildsCanvasAtOnce()
    {
        var a = Place("a", ViewLayers.LayerScene);
        var b = Place("b", ViewLayers.LayerTips);
        Core.sortingCanvasEnable = false;
        Assert.Null(a.GetComponent<Canvas>());
        Assert.Null(b.GetComponent<GraphicRaycaster>());
        Assert.Null(b.GetComponent<ViewLayerChild>()!.canvas);

        Core.sortingCanvasEnable = true;
        // Fetched again, because the earlier canvas was removed.
        var canvas = b.GetComponent<Canvas>()!;
        Assert.Equal(("8", 0), (canvas.sortingLayerName, canvas.sortingOrder));
        Assert.True(canvas.overrideSorting);
        Assert.NotNull(a.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void BadRequestsAreRefusedWithAnErrorAndMoveNothing()
    {
        var go = new GameObject("x");
        Layers.AddChild(go, 11);
        Layers.AddChild(go, -1);
        Assert.Null(go.transform.parent);
        Assert.Null(Layers.GetLayer(11));
        // Three errors in all: index 11 is refused by both AddChild and GetLayer, -1 by AddChild
        // alone.
        Assert.Equal(3, Count(LogType.Error, "layerIndex超出范围(0-10):11") + Count(LogType.Error, "layerIndex超出范围(0-10):-1"));

        Layers.TopChild(go);
        Assert.Equal(1, Count(LogType.Error, "TopChild只能用于layer子对象"));
        var a = Place("a", ViewLayers.LayerPanel0);
        var b = Place("b", ViewLayers.LayerPanel1);
        // Both are layer children but in different layers, which has a longer message than the
        // case below, where go is in no layer.
        Layers.SwapChild(a, b);
        Assert.Equal(1, Count(LogType.Error, "SwapChild只能用于layer子对象之间的深度交换,子对象需要在同一layer中"));
        Layers.SwapChild(a, go);
        Assert.Equal(1, Count(LogType.Error, "SwapChild只能用于layer子对象之间的深度交换"));
        Assert.Equal((0f, 0f), (Z(a), Z(b)));
    }

    [Fact]
    public void SwapAndTopRenumberTheLayer()
    {
        var a = Place("a", ViewLayers.LayerNotice);
        var b = Place("b", ViewLayers.LayerNotice);
        var c = Place("c", ViewLayers.LayerNotice);
        // The swap turns a, b, c into c, b, a, and the values are then handed out again from 0.
        Layers.SwapChild(a, c);
        Assert.Equal((0f, -10f, -20f), (Z(c), Z(b), Z(a)));
        Assert.Equal((0, 10, 20), (Order(c), Order(b), Order(a)));
        Layers.TopChild(c);
        Assert.True(Layers.IsTop(c, ViewLayers.LayerNotice));
        // TopChild leaves no gap, unlike placing again with AddChild: b and a move down to 0 and
        // -10.
        Assert.Equal((0f, -10f, -20f), (Z(b), Z(a), Z(c)));
    }

    [Fact]
    public void AViewHearsEveryPositionItsLayerGivesIt()
    {
        var go = new GameObject("v");
        var view = go.AddComponent<CountingView>();
        Layers.AddChild(go, ViewLayers.LayerTop);
        // A new neighbour doesn't move v, so this adds nothing to the count.
        Place("other", ViewLayers.LayerTop);
        Layers.TopChild(go);
        Assert.Equal(2, view.placed); // its placement, then the renumbering of the move to the top
    }
}
