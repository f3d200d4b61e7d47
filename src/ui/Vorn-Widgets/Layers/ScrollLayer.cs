using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// One layer of a <see cref="ScrollLayers"/> view: maps the view's normalised position onto its own
/// size, and tracks the <see cref="ScrollLayerElement"/>s below it. Added by the view at set-up.
/// </summary>
public sealed class ScrollLayer : Behaviour
{
    private const float MinLength = 1e-5f;

    public ScrollLayers? scrollLayers;
    public RectTransform? rectTransform;
    public Vector2 sizeHalf;
    /// <summary>For the main content: half of its size less twice the elastic margin (the region that covers the view at rest).</summary>
    public Vector2 viewSizeHalf;
    /// <summary>Layer position at normalised (0, 0).</summary>
    public Vector2 pos0;
    /// <summary>Layer size less view size: the travel from normalised 0 to 1.</summary>
    public Vector2 length;
    public List<ScrollLayerElement>? elementList;

    /// <summary>Links the layer to its view and takes its geometry from its size and the view's rectangle.</summary>
    internal void Setup(ScrollLayers view, RectTransform layer, Vector2 elasticityBound)
    {
        scrollLayers = view;
        rectTransform = layer;
        SetPivotAnchor(view.horizontal, view.vertical);
        var size = layer.rect.size;
        var v = view.viewRect;
        sizeHalf = size / 2f;
        viewSizeHalf = (size - 2f * elasticityBound) / 2f;
        pos0 = new Vector2(sizeHalf.x + v.xMin, v.yMax - sizeHalf.y);
        length = size - v.size;
    }

    public void SetPivotAnchor(bool horizontal, bool vertical)
    {
        if (rectTransform == null || !(horizontal || vertical)) return;
        var centre = new Vector2(0.5f, 0.5f);
        var world = rectTransform.position;
        rectTransform.pivot = centre;
        rectTransform.anchorMin = centre;
        rectTransform.anchorMax = centre;
        rectTransform.position = world;
    }

    /// <summary>The layer position for a normalised position; a disabled axis keeps the current coordinate.</summary>
    public Vector2 GetPositionByNormalizedPosition(Vector2 normalizedPosition, bool horizontal, bool vertical)
    {
        var current = rectTransform != null ? rectTransform.anchoredPosition : Vector2.zero;
        return new Vector2(
            horizontal ? pos0.x - normalizedPosition.x * length.x : current.x,
            vertical ? pos0.y + normalizedPosition.y * length.y : current.y);
    }

    /// <summary>The normalised position of a layer position; 0 on a disabled axis and on an axis without travel.</summary>
    public Vector2 GetNormalizedPositionByPosition(Vector2 position, bool horizontal, bool vertical) => new(
        horizontal && MathF.Abs(length.x) >= MinLength ? (pos0.x - position.x) / length.x : 0f,
        vertical && MathF.Abs(length.y) >= MinLength ? (position.y - pos0.y) / length.y : 0f);

    public void AddElement(ScrollLayerElement element, bool updateInView)
    {
        var view = scrollLayers;
        if (view == null || !view.elementEnable || element == null) return;
        if (elementList == null)
        {
            elementList = new List<ScrollLayerElement>();
            view.onScrollValueChanged += OnValueChanged;
            view.onScrollEnd += OnScrollEnd;
        }
        element.contentLayer = this;
        element.UpdateData();
        elementList.Add(element);
        if (updateInView) element.Evaluate();
    }

    public void RemoveElement(ScrollLayerElement element)
    {
        if (element != null && element.contentLayer == this) element.contentLayer = null;
        if (elementList == null) return;
        elementList.Remove(element!);
        if (elementList.Count == 0) DropList();
    }

    /// <summary>Drops the list and, when the view tracks elements, collects every element below again (inactive ones included).</summary>
    public void ResetAllElement()
    {
        DropList();
        if (scrollLayers == null || !scrollLayers.elementEnable) return;
        foreach (var e in GetComponentsInChildren<ScrollLayerElement>(true)) AddElement(e, true);
    }

    protected override void OnDestroy() => DropList();

    private void DropList()
    {
        if (elementList == null) return;
        foreach (var e in elementList)
            if (e != null && e.contentLayer == this) e.contentLayer = null;
        elementList = null;
        if (scrollLayers == null) return;
        scrollLayers.onScrollValueChanged -= OnValueChanged;
        scrollLayers.onScrollEnd -= OnScrollEnd;
    }

    // While scrolling an element only comes into view; it leaves the view when the scroll ends.
    private void OnValueChanged(Vector3 _)
    {
        if (elementList == null) return;
        for (int i = 0; i < elementList.Count; i++)
        {
            var e = elementList[i];
            if (e == null || (e.falseInViewOnScrollEnd && e.InView)) continue;
            e.Evaluate();
        }
    }

    private void OnScrollEnd(Vector3 _)
    {
        if (elementList == null) return;
        for (int i = 0; i < elementList.Count; i++)
        {
            var e = elementList[i];
            if (e != null && e.falseInViewOnScrollEnd && e.InView) e.Evaluate();
        }
    }
}
