namespace Vorn.Framework;

/// <summary>
/// What the scene and panel managers share: the _views registered by name, loading a view for a
/// show, the look-ups, the collection pass, screen changes and the destruction at disposal.
/// </summary>
public abstract class ViewManagerBase
{
    protected readonly ViewCore _viewCore;
    protected Dictionary<string, ViewBase>? _views = new();

    protected ViewManagerBase(ViewCore viewCore) => _viewCore = viewCore;

    /// <summary>
    /// The registered view placed on top of its layer again (or of <paramref name="appointLayer"/>),
    /// or a new one created and registered; none when the view cannot be created.
    /// </summary>
    public ViewBase? LoadView(string name, int appointLayer)
    {
        if (_views == null) return null;
        if (_views.TryGetValue(name, out var view) && view != null && !view.IsDestroying && !view.IsDestroyed)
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

    public ViewBase? FindView(string name) => _views != null && name != null && _views.TryGetValue(name, out var v) && v != null ? v : null;

    public ViewBase? FindActiveView(string name)
    {
        var v = FindView(name);
        return v != null && v.active ? v : null;
    }

    public abstract void ForceDestroy(ViewBase view);

    /// <summary>Whether the collection pass may clear this hidden view.</summary>
    protected virtual bool ClearableOnGC(ViewBase view) => true;

    /// <summary>The collection pass: destroys the hidden _views that ask to be cleared with it, the last found first.</summary>
    public void OnGC()
    {
        if (_views == null) return;
        var found = new List<ViewBase>();
        foreach (var v in _views.Values)
            if (v != null && !v.active && v.attri!.cacheType == ViewCacheType.CacheView_ClearOnGC && ClearableOnGC(v)) found.Add(v);
        for (int i = found.Count - 1; i >= 0; i--) ForceDestroy(found[i]);
    }

    public void OnResolutionChanged()
    {
        if (_views == null) return;
        foreach (var v in _views.Values.ToArray())
            if (v != null) v.UpdateScreenAdapt();
    }

    /// <summary>Forgets the registry and destroys every view of it that is not being destroyed already.</summary>
    protected void DestroyAll()
    {
        var all = _views;
        _views = null;
        if (all == null) return;
        foreach (var v in all.Values.ToArray())
            if (v != null && !v.IsDestroying && !v.IsDestroyed) v.Destroying();
    }
}
