using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// One layer object. Every child it places gets the next depth (nearer the camera) and the next
/// sorting order; when the depths overrun the layer's space or the orders reach the engine's
/// limit, the children are renumbered in sibling order.
/// </summary>
[LuaExpose]
public sealed class ViewLayer : Behaviour
{
    public const float DEFAULT_SPACE_Z = 10f;
    public const int DEFAULT_SPACE_SORTING_ORDER = 10;
    public const int SORTING_ORDER_MAX = 32767;

    private const float HiddenX = -10000f;

    public int index;
    public float zSpace;
    [LuaIgnore] public float zPrev;
    [LuaIgnore] public float zNext;
    public string sortingLayerName = string.Empty;
    [LuaIgnore] public int sortingOrderNext;

    public void Init(int index, float zSpace, string sortingLayerName)
    {
        this.index = index;
        this.zSpace = zSpace;
        this.sortingLayerName = sortingLayerName;
        zPrev = zNext = 0f;
        sortingOrderNext = 0;
    }

    /// <summary>Destroys the layer object with everything under it.</summary>
    public void Dispose() => Destroy(gameObject);

    public bool IsChild(GameObject target) => target != null && target.transform.parent == transform;

    /// <summary>The target is a child of this layer and holds the depth given last.</summary>
    public bool IsTop(GameObject target) => IsChild(target) && target.transform.localPosition.z == zPrev;

    /// <summary>Moves the layer out of the camera's view (its children keep running) or back, and posts the change.</summary>
    [LuaIgnore]
    public void SetLayerVisible(bool visible)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(visible ? 0f : HiddenX, p.y, p.z);
        Post(ViewCore.NOTI_LAYER_VISIBLE_CHANGE, visible);
    }

    [LuaIgnore]
    public void SetLayerActive(bool active)
    {
        gameObject.SetActive(active);
        Post(ViewCore.NOTI_LAYER_ACTIVE_CHANGE, active);
    }

    private void Post(string name, bool flag)
    {
        if (Facade.HasInstance) Facade.Instance.PostNotification(name, new object[] { index, flag });
    }

    /// <summary>Places the target on top of this layer (Part of every show of a view).</summary>
    [LuaIgnore]
    public void AddChild(GameObject target, float targetZSpace, int targetSortingOrderSpace)
    {
        var child = target.GetComponent<ViewLayerChild>();
        if (child == null) child = target.AddComponent<ViewLayerChild>();
        child.zSpace = targetZSpace == 0f ? DEFAULT_SPACE_Z : targetZSpace;
        child.sortingOrderSpace = targetSortingOrderSpace <= 0 ? DEFAULT_SPACE_SORTING_ORDER : targetSortingOrderSpace;
        if (target.transform.parent == transform) target.transform.SetAsLastSibling();
        else target.transform.SetParent(transform, false);
        target.layer = gameObject.layer;
        SetZ(child);
        if (zNext < -zSpace) SortZ();
        SetSorting(child);
        if ((uint)sortingOrderNext >= SORTING_ORDER_MAX) SortSorting();
        child.UpdateSortingCanvasEnable();
    }

    [LuaIgnore]
    public void SwapChild(GameObject target1Inlayer, GameObject target2Inlayer)
    {
        if (!IsChild(target1Inlayer) || !IsChild(target2Inlayer))
        {
            Debug.LogError("SwapChild只能用于layer子对象之间的深度交换");
            return;
        }
        var t1 = target1Inlayer.transform;
        var t2 = target2Inlayer.transform;
        int i1 = t1.GetSiblingIndex(), i2 = t2.GetSiblingIndex();
        t1.SetSiblingIndex(i2);
        t2.SetSiblingIndex(i1);
        SortZ();
        SortSorting();
    }

    [LuaIgnore]
    public void TopChild(GameObject child)
    {
        if (IsTop(child)) return;
        if (!IsChild(child))
        {
            Debug.LogError("TopChild只能用于layer子对象");
            return;
        }
        child.transform.SetAsLastSibling();
        SortZ();
        SortSorting();
    }

    /// <summary>Gives the children new depths from 0 in sibling order.</summary>
    [LuaIgnore]
    public void SortZ()
    {
        var children = Children();
        zNext = 0f;
        foreach (var t in children) SetZ(t);
        if (zNext < -zSpace)
            Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "layer中所有child的zSpace之和超出layer的zSpace，如确定如此，需增加layer的zSpace。layer:{0},layer.zSpace:{1},childs.zSpace{2}",
                index, zSpace, zNext));
    }

    /// <summary>Gives the children with a layer-child component new sorting orders from 0 in sibling order.</summary>
    [LuaIgnore]
    public void SortSorting()
    {
        sortingOrderNext = 0;
        foreach (var t in Children())
        {
            var child = t.GetComponent<ViewLayerChild>();
            if (child != null) SetSorting(child);
        }
    }

    [LuaIgnore]
    public void SetZ(ViewLayerChild viewLayerChild)
    {
        var t = viewLayerChild.transform;
        var p = t.localPosition;
        SetChildPos(t, new Vector3(p.x, p.y, zNext));
        zPrev = zNext;
        zNext -= viewLayerChild.zSpace;
    }

    [LuaIgnore]
    public void SetZ(Transform target)
    {
        var child = target.GetComponent<ViewLayerChild>();
        if (child != null)
        {
            SetZ(child);
            return;
        }
        var p = target.localPosition;
        SetChildPos(target, new Vector3(p.x, p.y, zNext));
        zPrev = zNext;
        zNext -= DEFAULT_SPACE_Z;
    }

    [LuaIgnore]
    public void SetSorting(ViewLayerChild viewLayerChild)
    {
        viewLayerChild.SetSorting(sortingLayerName, sortingOrderNext);
        sortingOrderNext += viewLayerChild.sortingOrderSpace;
    }

    [LuaIgnore]
    public void SetSorting(Transform target)
    {
        var child = target.GetComponent<ViewLayerChild>();
        if (child != null) SetSorting(child);
    }

    /// <summary>Sets a child's local position and tells a view on it that it moved in its layer.</summary>
    [LuaIgnore]
    public void SetChildPos(Transform child, Vector3 localPos)
    {
        child.localPosition = localPos;
        var view = child.GetComponent<ViewBase>();
        if (view != null) view.OnSetPosInLayer();
    }

    [LuaIgnore]
    public void UpdateSortingCanvasEnable()
    {
        foreach (var t in Children())
        {
            var child = t.GetComponent<ViewLayerChild>();
            if (child != null) child.UpdateSortingCanvasEnable();
        }
    }

    private Transform[] Children()
    {
        var result = new Transform[transform.childCount];
        for (int i = 0; i < result.Length; i++) result[i] = transform.GetChild(i)!;
        return result;
    }
}
