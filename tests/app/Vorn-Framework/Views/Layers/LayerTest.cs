/*
 * Shortcuts shared by the view and layer tests. Core and Layers are looked up in the running
 * facade at each use, so they follow its current state.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>A started facade whose view core has built its layers under "UICanvas".</summary>
public abstract class LayerTest : FrameworkTest
{
    protected static ViewCore Core => F.viewCore!;

    protected static ViewLayers Layers => Core.Layers!;

    protected static GameObject Place(string name, int layer, float zSpace = 0, int orderSpace = 0)
    {
        var go = new GameObject(name);
        // A spacing of zero makes the layer use its default step of 10.
        Layers.AddChild(go, layer, zSpace, orderSpace);
        return go;
    }

    protected static float Z(GameObject go) => go.transform.localPosition.z;

    /// <summary>
    /// Only for objects already placed, since the component comes with the placement.
    /// </summary>
    protected static int Order(GameObject go) => go.GetComponent<ViewLayerChild>()!.sortingOrder;

    protected List<object?[]> Observe(string notification)
    {
        // The returned list keeps filling, so observe before acting.
        var seen = new List<object?[]>();
        F.AddObserver(notification, args => seen.Add(args), false, false, null);
        return seen;
    }
}
