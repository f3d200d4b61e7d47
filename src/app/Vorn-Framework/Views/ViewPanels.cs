using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>The panels: any number at once, each shown and hidden by name.</summary>
public sealed class ViewPanels
{
    private readonly ViewCore _viewCore;
    private Dictionary<string, ViewBase>? _views = new();
    private readonly Delegates.D_ParamsObj _onDestroyStart;

    internal ViewPanels(ViewCore viewCore)
    {
        _viewCore = viewCore;
        _onDestroyStart = OnViewDestroyStart;
    }

    public int Count => _views?.Count ?? 0;

    internal IReadOnlyDictionary<string, ViewBase> views => _views ?? new Dictionary<string, ViewBase>();

    public void Init() => Facade.Instance.AddObserver(ViewCore.NOTI_VIEW_DESTROY_START, _onDestroyStart, true, false, null);

    private void OnViewDestroyStart(object[] a)
    {
        if (_views == null || a.Length == 0 || a[0] is not string name) return;
        if (_views.TryGetValue(name, out var v) && (a.Length < 2 || ReferenceEquals(a[1], v))) _views.Remove(name);
    }

    /// <summary>Shows the panel (created on first use) on its layer, or on <paramref name="appointLayer"/>, and posts "NOTI_SHOW_PANEL".</summary>
    public void ShowToLayer(string name, int appointLayer, object[]? args)
    {
        var view = LoadView(name, appointLayer);
        if (view == null) return;
        view.Show(args);
        // A panel whose show already failed (hidden again by its init failure) is not announced.
        if (view.state >= VState.disappearing) return;
        Facade.Instance.PostNotification(ViewCore.NOTI_SHOW_PANEL, new object[] { name });
    }

    public ViewBase? LoadView(string name, int appointLayer)
    {
        if (_views == null) return null;
        if (_views.TryGetValue(name, out var view) && view != null)
        {
            var a = view.attri!;
            _viewCore.PlaceInLayer(view.gameObject, appointLayer == -1 ? a.layerIndex : appointLayer, a);
            return view;
        }
        view = _viewCore.CreateView(name, appointLayer);
        if (view == null) return null;
        _views[name] = view;
        return view;
    }

    /// <summary>Hides the panel (kept when its description caches it and the hide is not forced) and posts "NOTI_HIDE_PANEL".</summary>
    public void Hide(ViewBase view, bool forceDestroy, int hideStyle)
    {
        view.Hide(view.attri!.cache && !forceDestroy, hideStyle);
        Facade.Instance.PostNotification(ViewCore.NOTI_HIDE_PANEL, new object[] { view.viewName });
    }

    public void ForceDestroy(ViewBase view)
    {
        if (view.active)
        {
            Hide(view, true, -1);
            return;
        }
        _views?.Remove(view.viewName);
        if (!view.IsDestroying && !view.IsDestroyed) view.Destroying();
    }

    public void HideAll(bool includeUI, string[]? excludeNames)
    {
        if (_views == null) return;
        var names = new List<string>();
        foreach (var (name, v) in _views)
        {
            if (v == null) continue;
            if (excludeNames is { Length: > 0 } && Array.IndexOf(excludeNames, v.gameObject.name) >= 0) continue;
            if (v.attri!.isUI && !includeUI) continue;
            if (v.state is VState.disappearing or VState.disappeared or VState.destroying or VState.destroyed) continue;
            names.Add(name);
        }
        foreach (var n in names) _viewCore.HideView(n, false);
    }

    public void HideTopView(string[]? excludeNames)
    {
        var top = GetTopVIew(excludeNames);
        if (top != null) top.HideSelf(false, -1);
    }

    /// <summary>The active, initialised panel on the highest sorting layer and, there, the highest sorting order.</summary>
    public ViewBase? GetTopVIew(string[]? excludeNames)
    {
        if (!Facade.HasInstance) return null;
        ViewBase? best = null;
        int bestLayer = int.MinValue, bestOrder = int.MinValue;
        foreach (var v in GetViews_Active())
        {
            if (excludeNames is { Length: > 0 } && Array.IndexOf(excludeNames, v.viewName) >= 0) continue;
            if (!v.inited) continue;
            var child = v.GetComponent<ViewLayerChild>();
            if (child == null) continue;
            if (!int.TryParse(child.sortingLayerName, out int layer)) layer = 0;
            if (layer > bestLayer || (layer == bestLayer && child.sortingOrder > bestOrder))
            {
                best = v;
                bestLayer = layer;
                bestOrder = child.sortingOrder;
            }
        }
        return best;
    }

    public ViewBase[] GetViews_Active()
    {
        if (_views == null) return Array.Empty<ViewBase>();
        var list = new List<ViewBase>();
        foreach (var v in _views.Values)
            if (v != null && v.active) list.Add(v);
        return list.ToArray();
    }

    public ViewBase? GetView_Active_AdaptiveScreen()
    {
        if (_views == null) return null;
        foreach (var v in _views.Values)
            if (v != null && v.attri!.adaptiveScreen && v.active) return v;
        return null;
    }

    public ViewBase? FindView(string name) => _views != null && _views.TryGetValue(name, out var v) && v != null ? v : null;

    public ViewBase? FindActiveView(string name)
    {
        var v = FindView(name);
        return v != null && v.active ? v : null;
    }

    /// <summary>The collection pass: destroys the hidden panels that ask to be cleared with it, the last found first.</summary>
    public void OnGC()
    {
        if (_views == null) return;
        var found = new List<ViewBase>();
        foreach (var v in _views.Values)
            if (v != null && !v.active && v.attri!.cacheType == ViewCacheType.CacheView_ClearOnGC) found.Add(v);
        for (int i = found.Count - 1; i >= 0; i--) ForceDestroy(found[i]);
    }

    public void OnResolutionChanged()
    {
        if (_views == null) return;
        foreach (var v in _views.Values.ToArray())
            if (v != null) v.UpdateScreenAdapt();
    }

    public void Dispose()
    {
        if (Facade.HasInstance) Facade.Instance.RemoveObserver(ViewCore.NOTI_VIEW_DESTROY_START, _onDestroyStart);
        var views = _views;
        _views = null;
        if (views == null) return;
        foreach (var v in views.Values.ToArray())
            if (v != null && !v.IsDestroying && !v.IsDestroyed) v.Destroying();
    }
}
