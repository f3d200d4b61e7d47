using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// On every direct child a layer placed: the depth and sorting orders it takes, the sorting its
/// layer gave it last and, while the view core's switch is on, its own override-sorting canvas.
/// </summary>
public sealed class ViewLayerChild : Behaviour
{
    /// <summary>Called after the sorting layer or order changed; <see cref="Sorting"/> components below listen.</summary>
    [NonSerialized] public Delegates.D? onSortingChanged;

    public float zSpace = ViewLayer.DEFAULT_SPACE_Z;
    public int sortingOrderSpace = ViewLayer.DEFAULT_SPACE_SORTING_ORDER;
    [NonSerialized] public string? sortingLayerName;
    [NonSerialized] public int sortingOrder;
    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public GraphicRaycaster? graphicRaycaster;

    public void SetSorting(string sortingLayerName, int sortingOrder)
    {
        if (sortingLayerName == this.sortingLayerName && sortingOrder == this.sortingOrder) return;
        this.sortingLayerName = sortingLayerName;
        this.sortingOrder = sortingOrder;
        if (canvas != null)
        {
            canvas.sortingLayerName = sortingLayerName;
            canvas.sortingOrder = sortingOrder;
        }
        onSortingChanged?.Invoke();
    }

    /// <summary>Adds the child's canvas and ray caster while the view core's switch is on, removes them at once while it is off.</summary>
    public void UpdateSortingCanvasEnable()
    {
        if (ViewCore.SortingCanvasEnabled)
        {
            if (canvas == null)
            {
                canvas = gameObject.AddComponent<Canvas>();
                graphicRaycaster = gameObject.AddComponent<GraphicRaycaster>();
                canvas.overrideSorting = true;
            }
            canvas.sortingLayerName = sortingLayerName ?? string.Empty;
            canvas.sortingOrder = sortingOrder;
        }
        else if (canvas != null)
        {
            if (graphicRaycaster != null) DestroyImmediate(graphicRaycaster);
            DestroyImmediate(canvas);
            graphicRaycaster = null;
            canvas = null;
        }
    }

    protected override void OnEnable()
    {
        if (canvas != null && !canvas.overrideSorting) canvas.overrideSorting = true;
    }

    protected override void OnDestroy() => onSortingChanged = null;
}
