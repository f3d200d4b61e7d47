/*
 * Keeps panels in the inherited _views registry and shows, hides, destroys and queries them by
 * name. ShowToLayer gets its view from LoadView, and hiding is handed to the view itself. An entry
 * leaves the registry in ForceDestroy or when a destroy-start notification arrives, which is heard
 * only between Init and Dispose. After Dispose _views is null, so loads and look-ups yield
 * nothing.
 */
using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>The panels: any number at once, each shown and hidden by name.</summary>
public sealed class ViewPanels : ViewManagerBase
{
    private readonly Delegates.D_ParamsObj _onDestroyStart;

    internal ViewPanels(ViewCore viewCore) : base(viewCore)
    {
        _onDestroyStart = OnViewDestroyStart;
    }

    /// <summary>
    /// Counts registered panels, hidden cached ones included; 0 after disposal.
    /// </summary>
    public int Count => _views?.Count ?? 0;

    internal IReadOnlyDictionary<string, ViewBase> views => _views ?? new Dictionary<string, ViewBase>();

    /// <summary>
    /// The first flag replaces an earlier registration of the same callback, so a second Init does
    /// not make it run twice.
    /// </summary>
    public void Init() => Facade.Instance.AddObserver(ViewCore.NOTI_VIEW_DESTROY_START, _onDestroyStart, true, false, null);

    private void OnViewDestroyStart(object[] a)
    {
        if (_views == null || a.Length == 0 || a[0] is not string name) return;
        // When the notification carries the view, it must be the registered one: LoadView may
        // already have put a new view under this name while the old one was being destroyed.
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

    /// <summary>Hides the panel (kept when its description caches it and the hide is not forced) and posts "NOTI_HIDE_PANEL".</summary>
    public void Hide(ViewBase view, bool forceDestroy, int hideStyle)
    {
        // The first argument means keep: a cached panel hidden with forceDestroy true passes
        // false.
        view.Hide(view.attri!.cache && !forceDestroy, hideStyle);
        Facade.Instance.PostNotification(ViewCore.NOTI_HIDE_PANEL, new object[] { view.viewName });
    }

    public override void ForceDestroy(ViewBase view)
    {
        // A panel still showing takes the forced hide, so NOTI_HIDE_PANEL is posted for it; a
        // hidden one is unregistered and destroyed directly, without that post.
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
        // Names are gathered first because hiding can change _views, which must not happen under
        // the running enumeration.
        var names = new List<string>();
        foreach (var (name, v) in _views)
        {
            if (v == null) continue;
            // Exclusion here compares the game object's name, whereas GetTopVIew compares
            // viewName.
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
            // Sorting layer names are read as numbers; one that does not parse ranks as layer 0.
            if (!int.TryParse(child.sortingLayerName, out int layer)) layer = 0;
            // Layer outranks order: layer 3 with order 5 beats layer 2 with order 90. On a full
            // tie the panel found first stays.
            if (layer > bestLayer || (layer == bestLayer && child.sortingOrder > bestOrder))
            {
                best = v;
                bestLayer = layer;
                bestOrder = child.sortingOrder;
            }
        }
        return best;
    }

    /// <summary>
    /// The result is a fresh array, so callers may show or hide panels while walking it.
    /// </summary>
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

    public void Dispose()
    {
        if (Facade.HasInstance) Facade.Instance.RemoveObserver(ViewCore.NOTI_VIEW_DESTROY_START, _onDestroyStart);
        DestroyAll();
    }
}
