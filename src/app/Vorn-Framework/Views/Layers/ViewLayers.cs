using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// The eleven fixed layers under the UI root: each a scene object at its own depth with its own
/// engine sorting layer ("1" … "11"); every view hangs directly under one of them.
/// </summary>
[LuaExpose]
public sealed class ViewLayers : IDisposable
{
    public const int LayerScene = 0;
    public const int LayerPanel0 = 1;
    public const int LayerPanel1 = 2;
    public const int LayerPlayer = 3;
    public const int LayerPanelPlayer = 4;
    public const int LayerAlert = 5;
    public const int LayerGuide = 6;
    public const int LayerTips = 7;
    public const int LayerNotice = 8;
    public const int LayerBusyness = 9;
    public const int LayerTop = 10;

    /// <summary>Depth space of every layer but the scene layer.</summary>
    [LuaIgnore] public const float LAYER_SPACE = 500f;
    [LuaIgnore] public const int LAYER_COUNT = 11;

    private const float SceneLayerSpace = 7000f;
    private const float FirstLayerZ = 19999f;

    /// <summary>The transform the layer objects hang under (the UI root canvas).</summary>
    public Transform? rootTrans;

    /// <summary>The layers by index; none after <see cref="Clear"/>.</summary>
    [LuaIgnore] public ViewLayer[]? layers;

    [LuaIgnore]
    public void Init(Transform canvasTrans)
    {
        rootTrans = canvasTrans;
        Create();
        UpdateSortingCanvasEnable();
    }

    /// <summary>Builds the eleven layer objects "0" … "10" under <see cref="rootTrans"/>.</summary>
    [LuaIgnore]
    public void Create()
    {
        layers = new ViewLayer[LAYER_COUNT];
        float z = FirstLayerZ;
        int renderLayer = rootTrans != null ? rootTrans.gameObject.layer : 0;
        for (int i = 0; i < LAYER_COUNT; i++)
        {
            var go = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.transform.SetParent(rootTrans, false);
            go.layer = renderLayer;
            var layer = go.AddComponent<ViewLayer>();
            float space = i == 0 ? SceneLayerSpace : LAYER_SPACE;
            layer.Init(i, space, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.transform.localPosition = new Vector3(0f, 0f, z);
            go.transform.localRotation = Quaternion.identity;
            go.transform.localScale = Vector3.one;
            layers[i] = layer;
            z -= space;
        }
    }

    /// <summary>Destroys every layer object (and the views under them) and forgets the layers.</summary>
    [LuaIgnore]
    public void Clear()
    {
        if (layers == null) return;
        foreach (var layer in layers)
            if (layer != null) layer.Dispose();
        layers = null;
    }

    public void Dispose() => Clear();

    public void Reset()
    {
        Clear();
        Create();
    }

    /// <summary>The layer at <paramref name="layerIndex"/> (0 … 10); an error and none for another index.</summary>
    public ViewLayer? GetLayer(int layerIndex)
    {
        if ((uint)layerIndex >= LAYER_COUNT)
        {
            Debug.LogError("layerIndex超出范围(0-10):" + layerIndex);
            return null;
        }
        if (layers == null)
        {
            Debug.LogError("ViewLayers未创建,layerIndex:" + layerIndex);
            return null;
        }
        var layer = layers[layerIndex];
        return layer == null ? null : layer;
    }

    public void AddChild(GameObject target, int layerIndex) => AddChild(target, layerIndex, 0f, 0);

    /// <summary>Places <paramref name="target"/> on top of a layer: last sibling, nearest depth, highest sorting order.</summary>
    public void AddChild(GameObject target, int layerIndex, float zSpace, int sortingOrderSpace)
    {
        if (target == null) { Debug.LogError("ViewLayers.AddChild: target为空"); return; }
        var layer = GetLayer(layerIndex);
        if (layer != null) layer.AddChild(target, zSpace, sortingOrderSpace);
    }

    public bool InLayer(GameObject target, int layerIndex)
    {
        var layer = GetLayer(layerIndex);
        return layer != null && layer.IsChild(target);
    }

    public bool IsTop(GameObject target, int layerIndex)
    {
        var layer = GetLayer(layerIndex);
        return layer != null && layer.IsTop(target);
    }

    public void SetLayerVisible(int layerIndex, bool visible)
    {
        var layer = GetLayer(layerIndex);
        if (layer != null) layer.SetLayerVisible(visible);
    }

    public void SetLayerActive(int layerIndex, bool active)
    {
        var layer = GetLayer(layerIndex);
        if (layer != null) layer.SetLayerActive(active);
    }

    /// <summary><see cref="SetLayerVisible"/> for every layer below <paramref name="layerIndex"/>, in rising order.</summary>
    public void SetLayerVisibleUnder(int layerIndex, bool visible)
    {
        if (GetLayer(layerIndex) == null) return;
        for (int i = 0; i < layerIndex; i++) SetLayerVisible(i, visible);
    }

    /// <summary><see cref="SetLayerActive"/> for every layer below <paramref name="layerIndex"/>, in rising order.</summary>
    public void SetLayerActiveUnder(int layerIndex, bool visible)
    {
        if (GetLayer(layerIndex) == null) return;
        for (int i = 0; i < layerIndex; i++) SetLayerActive(i, visible);
    }

    /// <summary>Exchanges the depths and orders of two children of one layer.</summary>
    public void SwapChild(GameObject target1Inlayer, GameObject target2Inlayer)
    {
        var l1 = GetLayerByChild(target1Inlayer);
        var l2 = GetLayerByChild(target2Inlayer);
        if (l1 == null || l2 == null)
        {
            Debug.LogError("SwapChild只能用于layer子对象之间的深度交换");
            return;
        }
        if (l1 != l2)
        {
            Debug.LogError("SwapChild只能用于layer子对象之间的深度交换,子对象需要在同一layer中");
            return;
        }
        l1.SwapChild(target1Inlayer, target2Inlayer);
    }

    /// <summary>Moves a child to the top of its layer.</summary>
    public void TopChild(GameObject child)
    {
        var layer = GetLayerByChild(child);
        if (layer == null)
        {
            Debug.LogError("TopChild只能用于layer子对象");
            return;
        }
        layer.TopChild(child);
    }

    /// <summary>The layer whose object is the target's parent; else the nearest layer on the target or above; else none.</summary>
    [LuaIgnore]
    public ViewLayer? GetLayerByChild(GameObject target)
    {
        if (target == null) return null;
        if (layers != null)
            foreach (var layer in layers)
                if (layer != null && layer.IsChild(target)) return layer;
        var found = target.GetComponentInParent<ViewLayer>(true);
        return found == null ? null : found;
    }

    /// <summary>Gives every layer child its canvas, or takes it away, by the view core's switch.</summary>
    [LuaIgnore]
    public void UpdateSortingCanvasEnable()
    {
        if (layers == null) return;
        foreach (var layer in layers)
            if (layer != null) layer.UpdateSortingCanvasEnable();
    }

    [LuaIgnore] public void OnGC() { }

    [LuaIgnore] public void OnResolutionChanged() { }
}
