/*
 * Places objects under the layer root and gives each the next sorting order of its layer, kept in
 * _next.
 */
using Vorn.Engine;

namespace Vorn.Framework;

[LuaExpose]
public sealed class ViewLayers
{
    private readonly Dictionary<int, int> _next = new();
    public Transform? rootTrans;

    public void AddChild(GameObject target, int layerIndex, float zSpace, int sortingOrderSpace)
    {
        if (rootTrans != null) target.transform.SetParent(rootTrans, false);
        var c = target.GetComponent<ViewLayerChild>();
        if (c == null) c = target.AddComponent<ViewLayerChild>();
        _next.TryGetValue(layerIndex, out int order);
        c.sortingLayerName = (layerIndex + 1).ToString();
        c.sortingOrder = order;
        // With a space of 0 a layer's first two objects get orders 0 and 10; with 25 they get 0
        // and 25.
        _next[layerIndex] = order + (sortingOrderSpace <= 0 ? 10 : sortingOrderSpace);
        target.transform.SetAsLastSibling();
    }
}
