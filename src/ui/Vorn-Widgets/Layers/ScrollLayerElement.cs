using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// An object placed in a layer of a <see cref="ScrollLayers"/> view that learns whether it is in view
/// (by the range of normalised positions in which it overlaps the view), and can switch itself off or
/// drop its children while out of view.
/// </summary>
[LuaExpose]
public sealed class ScrollLayerElement : Behaviour
{
    [LuaIgnore] public ScrollLayer? contentLayer;
    [LuaIgnore] public float inViewNormalizedPositionXMin;
    [LuaIgnore] public float inViewNormalizedPositionXMax;
    [LuaIgnore] public float inViewNormalizedPositionYMin;
    [LuaIgnore] public float inViewNormalizedPositionYMax;
    public object? customData;
    public string? customStr;
    public int customInt;
    /// <summary>Destroy all children when it leaves the view.</summary>
    public bool clearChildOnOutView;
    /// <summary>Deactivate the object while out of view.</summary>
    public bool inactiveOnOutView = true;
    /// <summary>While scrolling only switch into view; switch out only when the scroll ends.</summary>
    public bool falseInViewOnScrollEnd = true;

    private bool _inView = true;
    private bool _inViewInited;
    private readonly Vector3[] _corners = new Vector3[4];

    public bool InView => _inView;

    protected override void Start()
    {
        if (contentLayer != null || transform.parent == null) return;
        var layer = transform.parent.GetComponentInParent<ScrollLayer>();
        if (layer != null) layer.AddElement(this, true);
    }

    protected override void OnDestroy()
    {
        if (contentLayer != null) contentLayer.RemoveElement(this);
    }

    /// <summary>Recomputes the range of normalised positions in which the element overlaps the view.</summary>
    public void UpdateData()
    {
        var layer = contentLayer;
        var view = layer == null ? null : layer.scrollLayers;
        if (layer == null || view == null || layer.rectTransform == null || transform is not RectTransform rt) return;
        rt.GetWorldCorners(_corners);
        var space = layer.rectTransform;
        var a0 = space.InverseTransformPoint(_corners[0]);
        var a2 = space.InverseTransformPoint(_corners[2]);
        var min = new Vector2(MathF.Min(a0.x, a2.x), MathF.Min(a0.y, a2.y));
        var max = new Vector2(MathF.Max(a0.x, a2.x), MathF.Max(a0.y, a2.y));
        var w = view.viewRect.width;
        var h = view.viewRect.height;
        var pos0 = layer.pos0;
        var length = layer.length;
        if (view.horizontal)
        {
            float a = (min.x - w / 2f + pos0.x) / length.x, c = (max.x + w / 2f + pos0.x) / length.x;
            (inViewNormalizedPositionXMin, inViewNormalizedPositionXMax) = (MathF.Min(a, c), MathF.Max(a, c));
        }
        if (view.vertical)
        {
            float b = (-(min.y - h / 2f) - pos0.y) / length.y, d = (-(max.y + h / 2f) - pos0.y) / length.y;
            (inViewNormalizedPositionYMin, inViewNormalizedPositionYMax) = (MathF.Min(b, d), MathF.Max(b, d));
        }
    }

    public void SetLocalPosition(Vector2 pos)
    {
        transform.localPosition = new Vector3(pos.x, pos.y, 0f);
        UpdateData();
    }

    public void SetSize(Vector2 size)
    {
        if (transform is RectTransform rt) rt.sizeDelta = size;
        UpdateData();
    }

    public void SetLocalPosSize(Vector2 pos, Vector2 size)
    {
        transform.localPosition = new Vector3(pos.x, pos.y, 0f);
        if (transform is RectTransform rt) rt.sizeDelta = size;
        UpdateData();
    }

    /// <summary>Evaluates the in-view state; a change (or the first evaluation) is stored and announced.</summary>
    internal void Evaluate()
    {
        var layer = contentLayer;
        var view = layer == null ? null : layer.scrollLayers;
        bool inView = true;
        if (view != null)
        {
            var n = view.normalizedPosition;
            inView = (!view.horizontal || (n.x >= inViewNormalizedPositionXMin && n.x <= inViewNormalizedPositionXMax))
                && (!view.vertical || (n.y >= inViewNormalizedPositionYMin && n.y <= inViewNormalizedPositionYMax));
        }
        if (_inViewInited && inView == _inView) return;
        _inViewInited = true;
        _inView = inView;
        if (view != null) view.onElementInViewChanged?.Invoke(this, inView);
        if (inactiveOnOutView && gameObject.activeSelf != inView) gameObject.SetActive(inView);
        if (clearChildOnOutView && !inView)
            for (int i = transform.childCount - 1; i >= 0; i--) Destroy(transform.GetChild(i)!.gameObject);
    }
}
