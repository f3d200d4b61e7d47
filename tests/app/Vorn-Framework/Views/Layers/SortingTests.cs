/*
 * Checks how a Sorting component keeps content above the view that holds it. Its canvas, renderers
 * and masks take the sorting layer of the view's layer, and an order equal to the view's order
 * plus the Sorting's own. Scene builds the usual arrangement; the other tests cover a Sorting
 * without a view above it, one outside every layer, and the shared count of enabled ones.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public class SortingTests : LayerTest
{
    /// <summary>A view on layer 1 placed at order 40, holding a Sorting with an image, a sprite renderer and a sprite mask below it.</summary>
    private (GameObject view, Sorting sorting, Canvas canvas, SpriteRenderer sprite, SpriteMask mask) Scene(int order)
    {
        // These take orders 0, 10, 20 and 30, so the view lands on 40 and a forgotten view order
        // can't pass unnoticed.
        for (int i = 0; i < 4; i++) Place("before" + i, ViewLayers.LayerPanel0);
        var view = Place("view", ViewLayers.LayerPanel0);
        Assert.Equal(40, Order(view));
        var content = new GameObject("content", typeof(RectTransform));
        content.transform.SetParent(view.transform, false);
        var icon = new GameObject("icon", typeof(RectTransform));
        icon.transform.SetParent(content.transform, false);
        icon.AddComponent<Image>();
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.transform.SetParent(content.transform, false);
        var mask = new GameObject("mask").AddComponent<SpriteMask>();
        mask.transform.SetParent(content.transform, false);
        // Added last, when the content already hangs below a placed view; a Sorting outside every
        // layer would get no canvas yet.
        var sorting = content.AddComponent<Sorting>();
        sorting.SetOrder(order);
        return (view, sorting, content.GetComponent<Canvas>()!, sprite, mask);
    }

    [Fact]
    public void ASortingLiftsItsCanvasRenderersAndMasksAboveItsViewAndFollowsIt()
    {
        var (view, sorting, canvas, sprite, mask) = Scene(2);
        // Layer 1 draws in sorting layer "2", and 40 + 2 gives 42.
        Assert.Equal(("2", 42), (canvas.sortingLayerName, canvas.sortingOrder));
        Assert.True(canvas.overrideSorting);
        Assert.Equal(("2", 42), (sprite.sortingLayerName, sprite.sortingOrder));
        Assert.True(mask.isCustomRangeActive);
        Assert.Equal((SortingLayer.NameToID("2"), SortingLayer.NameToID("2")), (mask.frontSortingLayerID, mask.backSortingLayerID));
        // The mask's range ends at the Sorting's order and starts one below it, so it covers just
        // that order.
        Assert.Equal((42, 41), (mask.frontSortingOrder, mask.backSortingOrder));

        Layers.AddChild(view, ViewLayers.LayerPanel0); // placed again: order 50
        Assert.Equal(50, Order(view));
        // Nothing is called on the Sorting in between: placing the view again is enough to refresh
        // it, to 50 + 2.
        Assert.Equal(52, canvas.sortingOrder);
        Assert.Equal(52, sprite.sortingOrder);
        Assert.Equal((52, 51), (mask.frontSortingOrder, mask.backSortingOrder));
        Assert.Same(view.GetComponent<ViewLayerChild>(), sorting.viewLayerChild);
    }

    /// <summary>
    /// With no placed view between the object and the layer there is no order to add to, so the
    /// requested 5 is dropped and 0 is used.
    /// </summary>
    [Fact]
    public void ASortingDirectlyUnderALayerTakesOrderZero()
    {
        var go = new GameObject("loose", typeof(RectTransform));
        go.AddComponent<Image>();
        go.transform.SetParent(Layers.GetLayer(ViewLayers.LayerGuide)!.transform, false);
        var sorting = go.AddComponent<Sorting>();
        sorting.SetOrder(5);
        var canvas = go.GetComponent<Canvas>()!;
        Assert.Equal(("7", 0), (canvas.sortingLayerName, canvas.sortingOrder));
        Assert.Null(sorting.viewLayerChild);
    }

    [Fact]
    public void EnabledSortingsAreCountedAndOnlyTheirOwnCanvasGoesWithThem()
    {
        // Later checks compare with this starting value, so they hold whatever the count was.
        int before = Core.sortingCanvasCount;
        var (_, sorting, canvas, _, _) = Scene(1);
        Assert.Equal(before + 1, Core.sortingCanvasCount);
        sorting.enabled = false;
        Assert.Equal(before, Core.sortingCanvasCount);
        sorting.enabled = true;
        Assert.Equal(before + 1, Core.sortingCanvasCount);
        // The object had no canvas of its own, so the Sorting added one and has to remove it when
        // destroyed.
        Assert.True(sorting.addCvs);

        EngineObject.Destroy(sorting);
        Loop.Step(0.02f);
        Assert.True(canvas == null);
        Assert.Equal(before, Core.sortingCanvasCount);
    }

    /// <summary>
    /// Outside a layer the set-up is put off to the component's start, which gives time to attach
    /// the object to a view first.
    /// </summary>
    [Fact]
    public void ASortingOutsideAnyLayerWaitsForItsStart()
    {
        var go = new GameObject("later", typeof(RectTransform));
        go.AddComponent<Image>();
        var sorting = go.AddComponent<Sorting>();
        Assert.Null(go.GetComponent<Canvas>());
        Assert.True(sorting.sortingOnStart);
        var view = Place("view", ViewLayers.LayerPanelPlayer);
        go.transform.SetParent(view.transform, false);
        Loop.Step(0.02f);
        // The view stands at 0 and no order was set, so the Sorting's default of 1 shows.
        Assert.Equal(("5", 1), (go.GetComponent<Canvas>()!.sortingLayerName, go.GetComponent<Canvas>()!.sortingOrder));
        Assert.True(Vorn.Engine.PrefabComponentRegistry.IsRegistered(typeof(Sorting)));
    }
}
