using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// Lifts the canvases, renderers and sprite masks of its object and everything below it just
/// above the sorting order of the view it sits in (by <see cref="order"/>), and follows that
/// view whenever its layer gives it a new order.
/// </summary>
[LuaExpose]
public sealed class Sorting : Behaviour
{
    /// <summary>The offset above the enclosing layer child's sorting order.</summary>
    public int order = 1;

    /// <summary>Also make sure of a UI ray caster when this object gets a canvas.</summary>
    public bool raycaster;

    [NonSerialized, LuaIgnore] public bool added;
    [NonSerialized, LuaIgnore] public Canvas? cvs;
    [NonSerialized, LuaIgnore] public GraphicRaycaster? gr;
    [NonSerialized, LuaIgnore] public bool addCvs;
    [NonSerialized, LuaIgnore] public bool addGr;
    [NonSerialized, LuaIgnore] public ViewLayerChild? viewLayerChild;
    [NonSerialized, LuaIgnore] public bool sortingOnStart;

    public void SetOrder(int order)
    {
        this.order = order;
        UpdateSorting();
    }

    public void Refresh() => UpdateSorting();

    protected override void OnEnable()
    {
        var core = ViewCore.Current;
        if (!added && core != null)
        {
            core.sortingCanvasCount++;
            added = true;
        }
        if (cvs != null && !cvs.overrideSorting) cvs.overrideSorting = true;
        if (!UpdateSorting()) sortingOnStart = true;
    }

    protected override void Start()
    {
        if (!sortingOnStart) return;
        sortingOnStart = false;
        UpdateSorting();
    }

    protected override void OnDisable()
    {
        StopListening();
        if (added)
        {
            var core = ViewCore.Current;
            if (core != null) core.sortingCanvasCount--;
            added = false;
        }
    }

    protected override void OnDestroy()
    {
        StopListening();
        if (addGr && gr != null) Destroy(gr);
        if (addCvs && cvs != null) Destroy(cvs);
        gr = null;
        cvs = null;
        addGr = addCvs = false;
    }

    /// <summary>Places this component by the nearest layer child (its order plus <see cref="order"/>) or, directly under a layer, at order 0.</summary>
    [LuaIgnore]
    public bool UpdateSorting()
    {
        StopListening();
        var child = GetComponentInParent<ViewLayerChild>(true);
        if (child != null)
        {
            viewLayerChild = child;
            child.onSortingChanged += OnChildSortingChanged;
            SetSorting(child.sortingLayerName ?? string.Empty, child.sortingOrder + order);
            return true;
        }
        var layer = GetComponentInParent<ViewLayer>(true);
        if (layer == null) return false;
        SetSorting(layer.sortingLayerName, 0);
        return true;
    }

    [LuaIgnore]
    public void SetSorting(string name, int sortingOrder)
    {
        if (GetComponentsInChildren<Graphic>(true).Length > 0)
        {
            var canvas = GetComponent<Canvas>();
            if (canvas == null)
            {
                canvas = gameObject.AddComponent<Canvas>();
                addCvs = true;
            }
            canvas.overrideSorting = true;
            cvs = canvas;
            if (raycaster)
            {
                var caster = GetComponent<GraphicRaycaster>();
                if (caster == null)
                {
                    caster = gameObject.AddComponent<GraphicRaycaster>();
                    gr = caster;
                    addGr = true;
                }
            }
            canvas.sortingLayerName = name;
            canvas.sortingOrder = sortingOrder;
        }
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            renderer.sortingLayerName = name;
            renderer.sortingOrder = sortingOrder;
        }
        if (string.IsNullOrEmpty(name)) return;
        int id = SortingLayer.NameToID(name);
        foreach (var mask in GetComponentsInChildren<SpriteMask>())
        {
            mask.isCustomRangeActive = true;
            mask.frontSortingLayerID = id;
            mask.backSortingLayerID = id;
            mask.frontSortingOrder = sortingOrder;
            mask.backSortingOrder = sortingOrder - 1;
        }
    }

    private void OnChildSortingChanged()
    {
        try
        {
            var child = viewLayerChild;
            if (!isActiveAndEnabled || child == null) return;
            SetSorting(child.sortingLayerName ?? string.Empty, child.sortingOrder + order);
        }
        catch (Exception)
        {
            // a view re-placed while this object is half torn down: its next placement sets it again
        }
    }

    private void StopListening()
    {
        var child = viewLayerChild;
        if (child != null) child.onSortingChanged -= OnChildSortingChanged;
        viewLayerChild = null;
    }
}
