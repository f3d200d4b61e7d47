namespace Vorn.Engine;

/// <summary>
/// Runs the layout pass before drawing, for the layout roots marked dirty: sizes are gathered
/// children first, then set parents first, horizontally before vertically. A layout root is the
/// topmost object of an unbroken chain of layout groups above a dirty rectangle. Layout
/// controllers are also checked each frame for changes of their children (added, removed,
/// switched on or off, resized) and of their own size, so a layout follows without being told.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> _dirty = new();
    private static readonly HashSet<RectTransform> _dirtySet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<RectTransform> _work = new();
    private static readonly HashSet<RectTransform> _workSet = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Component, long> _controllers = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Component> _controllerKeys = new();
    private static bool _rebuilding;

    static LayoutRebuilder()
    {
        EngineLoop.started += _ => { _dirty.Clear(); _dirtySet.Clear(); _controllers.Clear(); };
        Canvas.willRenderCanvases += RebuildIfDirty;
        Graphic.layoutDirtied += MarkLayoutForRebuild;
    }

    internal static void Register(Component controller)
    {
        _controllers[controller] = 0;
        if (controller.transform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    internal static void Unregister(Component controller)
    {
        _controllers.Remove(controller);
        if (controller.transform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    /// <summary>Marks the layout that <paramref name="rect"/> belongs to for the next pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null) return;
        if (_dirtySet.Add(rect)) _dirty.Add(rect);
    }

    /// <summary>Runs the layout of <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null) return;
        Rebuild(layoutRoot);
    }

    /// <summary>Runs the pending layout work (the pre-draw pass calls this every frame).</summary>
    public static void RebuildIfDirty()
    {
        if (_rebuilding) return;
        CheckControllers();
        if (_dirty.Count == 0) return;
        _rebuilding = true;
        try
        {
            _work.Clear();
            _workSet.Clear();
            foreach (var rect in _dirty)
            {
                if (rect == null) continue;
                var root = FindLayoutRoot(rect);
                if (root != null && _workSet.Add(root)) _work.Add(root);
            }
            _dirty.Clear();
            _dirtySet.Clear();
            // outer roots first, so nested roots see their final size
            _work.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in _work)
            {
                if (root == null) continue;
                try { Rebuild(root); }
                catch (Exception e) { Debug.LogException(e); }
            }
            _work.Clear();
            _dirty.Clear();
            _dirtySet.Clear();
            Snapshot();
        }
        finally { _rebuilding = false; }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    private static void CheckControllers()
    {
        if (_controllers.Count == 0) return;
        _controllerKeys.Clear();
        _controllerKeys.AddRange(_controllers.Keys);
        foreach (var c in _controllerKeys)
        {
            if (c == null) { _controllers.Remove(c!); continue; }
            var sig = Signature(c);
            if (sig != _controllers[c])
            {
                _controllers[c] = sig;
                if (c.transform is RectTransform rt) MarkLayoutForRebuild(rt);
            }
        }
    }

    private static void Snapshot()
    {
        _controllerKeys.Clear();
        _controllerKeys.AddRange(_controllers.Keys);
        foreach (var c in _controllerKeys)
            if (c != null) _controllers[c] = Signature(c);
    }

    /// <summary>A fingerprint of what a controller's result depends on.</summary>
    private static long Signature(Component c)
    {
        var t = c.transform;
        var h = new HashCode();
        if (t is RectTransform rt)
        {
            var r = rt.rect;
            h.Add(r.width);
            h.Add(r.height);
        }
        h.Add(t.childCount);
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i)!;
            h.Add(child.gameObject.activeSelf);
            h.Add(child.GetInstanceID());
            if (child is RectTransform crt)
            {
                h.Add(crt.sizeDelta.x);
                h.Add(crt.sizeDelta.y);
            }
        }
        return (long)(uint)h.ToHashCode() + 1;
    }

    private static RectTransform? FindLayoutRoot(RectTransform rect)
    {
        RectTransform? root = IsController(rect) ? rect : null;
        var t = rect;
        while (t.parent is RectTransform p && HasGroup(p))
        {
            root = p;
            t = p;
        }
        return root;
    }

    private static bool HasGroup(Transform t)
    {
        var list = ListPool<Component>.Get();
        try
        {
            t.GetComponents(list);
            foreach (var c in list)
                if (c is ILayoutGroup && c is Behaviour { isActiveAndEnabled: true }) return true;
            return false;
        }
        finally { ListPool<Component>.Release(list); }
    }

    private static bool IsController(Transform t)
    {
        var list = ListPool<Component>.Get();
        try
        {
            t.GetComponents(list);
            foreach (var c in list)
                if (c is ILayoutController && c is Behaviour { isActiveAndEnabled: true }) return true;
            return false;
        }
        finally { ListPool<Component>.Release(list); }
    }

    private static void Rebuild(RectTransform root)
    {
        Calculate(root, e => e.CalculateLayoutInputHorizontal());
        Control(root, c => c.SetLayoutHorizontal());
        Calculate(root, e => e.CalculateLayoutInputVertical());
        Control(root, c => c.SetLayoutVertical());
    }

    /// <summary>Layout input, children first, through the subtree of active objects.</summary>
    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        var list = ListPool<Component>.Get();
        try
        {
            rect.GetComponents(list);
            // a rectangle without a group is a leaf: its children do not take part
            var hasGroup = false;
            foreach (var c in list) if (c is ILayoutGroup && c is Behaviour { isActiveAndEnabled: true }) hasGroup = true;
            if (hasGroup)
            {
                for (var i = 0; i < rect.childCount; i++)
                    if (rect.GetChild(i) is RectTransform child) Calculate(child, action);
            }
            foreach (var c in list)
            {
                var e = LayoutUtility.AsElement(c);
                if (e == null || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
                action(e);
            }
        }
        finally { ListPool<Component>.Release(list); }
    }

    /// <summary>Layout control, parents first: an object's self controllers, then its other
    /// controllers; then its children, but only below a group (a fitter's children are laid out by
    /// their own roots).</summary>
    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        var list = ListPool<Component>.Get();
        var hasGroup = false;
        try
        {
            rect.GetComponents(list);
            foreach (var c in list)
                if (c is ILayoutSelfController sc && c is Behaviour { isActiveAndEnabled: true }) action(sc);
            foreach (var c in list)
            {
                if (c is ILayoutController lc && c is not ILayoutSelfController && c is Behaviour { isActiveAndEnabled: true })
                {
                    action(lc);
                    if (c is ILayoutGroup) hasGroup = true;
                }
            }
        }
        finally { ListPool<Component>.Release(list); }
        if (!hasGroup) return;
        for (var i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, action);
    }
}
