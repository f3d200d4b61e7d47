/*
 * Drives the view core from a Lua script, to show that layers, sortings and descriptions can be
 * used from there with the same results as in C#. The script places an object, sorts a child below
 * it and returns what it read.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public class LayerScriptTests : LayerTest
{
    /// <summary>
    /// One script state per test, released in Dispose ahead of the base class's own teardown.
    /// </summary>
    private readonly BoundState _lua = new(typeof(ViewCore));

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ScriptsPlaceObjectsSetSortingOrdersAndReadDescriptions()
    {
        Core.ImportAttrisFromAssetBundle("""<v><s/><p><view luaName="P" res="Views/P" bgStyle="0" showStyle="1" layerIndex="2" cache="0"/></p></v>""");
        var result = _lua.DoString("""
            local core = Facade.Instance.viewCore
            local go = GameObject.New("tip")
            core.Layers:AddChild(go, ViewLayers.LayerTips)
            local item = GameObject.New("item")
            item.transform:SetParent(go.transform, false)
            item:AddComponent(typeof(Image))
            local sorting = item:AddComponent(typeof(Sorting))
            sorting.order = 3
            sorting:Refresh()
            return core.Layers:InLayer(go, 7), item:GetComponent(typeof(Canvas)).sortingOrder,
                core:GetViewAttri("P").hideStyle, core.sortingCanvasEnable, ViewCore.NOTI_VIEW_APPEAR_DONE
            """);
        // Lua numbers come back as doubles, hence 3.0 and the cast. The order is the parent's 0
        // plus the Sorting's 3.
        Assert.Equal(new object?[] { true, 3.0, (double)HideStyle.Popdown, true, "NOTI_VIEW_APPEAR_DONE" }, result);
        // Layer 7 draws in the sorting layer named "8", one above its index.
        Assert.Equal("8", GameObject.Find("item")!.GetComponent<Canvas>()!.sortingLayerName);
    }
}
