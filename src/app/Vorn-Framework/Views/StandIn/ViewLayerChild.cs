/*
 * Stores the sorting layer and order that ViewLayers assigns to an object.
 */
using Vorn.Engine;

namespace Vorn.Framework;

public sealed class ViewLayerChild : Behaviour
{
    public string sortingLayerName = "";
    public int sortingOrder;
}
