/*
 * Nearly every request by name first looks up the view's ViewAttri; its isScene flag then selects
 * the scene or the panel manager, and a name without a description ends the request after the
 * lookup's logged error. CreateView only builds and places an object. Covering panels share one
 * counter that hides the current scene at the first and shows it again after the last. Deferred
 * shows wait in three lists until NOTI_VIEW_DISAPPEAR_DONE names the view they wait for.
 * StartManagers must run before use, and DisposeManagers drops all this state.
 */
using Vorn.Engine;

namespace Vorn.Framework;

// Routing of view requests to the scene and panel managers, view creation, covering panels and
// the requests to show a view after another one has disappeared.
public partial class ViewCore
{
    private ViewScenes? _scenes;
    private ViewPanels? _panels;
    private int _overlaySceneCount;
    /// <summary>
    /// The three lists run in parallel: one index is one waiting request, so entries must be added
    /// and removed in all of them together.
    /// </summary>
    private List<string>? _afterOtherNames;
    private List<string>? _afterViewNames;
    private List<object[]?>? _afterArgs;
    private Delegates.D_ParamsObj? _onOtherDisappeared;

    /// <summary>
    /// Reading this property creates the manager, but only StartManagers calls its Init. Code that
    /// must not bring one to life uses the field with a null check instead.
    /// </summary>
    [LuaIgnore]
    public ViewScenes scenes => _scenes ??= new ViewScenes(this);

    [LuaIgnore]
    public ViewPanels panels => _panels ??= new ViewPanels(this);

    /// <summary>The current scene, or none before the first switch.</summary>
    public ViewBase? currentScene => _scenes?.Current;

    private ViewAttri? AttriOrError(string name) => GetViewAttri(name);

    public void ShowView(string name, object[]? args) => ShowViewToLayer(name, -1, args);

    /// <summary>
    /// Works only when the view is described under its type's full name, namespace included,
    /// because that string is the lookup key.
    /// </summary>
    [LuaIgnore]
    public void ShowView<T>(object[]? args) where T : ViewBase => ShowView(typeof(T).FullName!, args);

    /// <summary>Shows a scene (a switch) or a panel, on <paramref name="appointLayer"/> or, with -1, on its own layer.</summary>
    public void ShowViewToLayer(string name, int appointLayer, object[]? args)
    {
        var a = AttriOrError(name);
        if (a == null) return;
        if (a.isScene) scenes.SwitchToLayer(name, appointLayer, args);
        else panels.ShowToLayer(name, appointLayer, args);
    }

    public void HideView(string name, bool forceDestroy)
    {
        var a = AttriOrError(name);
        if (a == null) return;
        if (a.isScene)
        {
            Debug.LogError("Scene，不能调用ViewCore.HideView方法.只能通过Show方法实现切换场景");
            return;
        }
        // Only an active panel is found, so hiding one that is already inactive does nothing, even
        // with forceDestroy; DestroyView also reaches inactive ones.
        var view = panels.FindActiveView(name);
        if (view != null) Hide(view, forceDestroy, -1);
    }

    public void Hide(ViewBase view, bool forceDestroy, int hideStyle)
    {
        if (view == null) return;
        if (view.attri != null && view.attri.isScene)
        {
            Debug.LogError("Scene，不能调用ViewCore.Hide方法.只能通过Show方法实现切换场景");
            return;
        }
        panels.Hide(view, forceDestroy, hideStyle);
    }

    public void DestroyView(string name)
    {
        var a = AttriOrError(name);
        if (a == null) return;
        if (a.isScene)
        {
            var v = scenes.FindView(name);
            // The current scene is left alone without a message; it has to be switched away from
            // before it can be destroyed.
            if (v != null && !ReferenceEquals(v, scenes.Current)) scenes.ForceDestroy(v);
        }
        else
        {
            var v = panels.FindView(name);
            if (v != null) panels.ForceDestroy(v);
        }
    }

    public void GoBackScene() => scenes.Back();

    /// <summary>The registered view of that name when its object is active, else none.</summary>
    public ViewBase? GetActiveView(string name)
    {
        var a = AttriOrError(name);
        if (a == null) return null;
        return a.isScene ? scenes.FindActiveView(name) : panels.FindActiveView(name);
    }

    [LuaIgnore]
    public T? GetActiveView<T>(string name) where T : ViewBase => GetActiveView(name) as T;

    [LuaIgnore]
    public T? GetActiveView<T>() where T : ViewBase => GetActiveView(typeof(T).FullName!) as T;

    /// <summary>The registered view of that name, active or not.</summary>
    [LuaIgnore]
    public T? GetView<T>(string name) where T : ViewBase
    {
        var a = AttriOrError(name);
        if (a == null) return null;
        return (a.isScene ? scenes.FindView(name) : panels.FindView(name)) as T;
    }

    [LuaIgnore]
    public T? GetView<T>() where T : ViewBase => GetView<T>(typeof(T).FullName!);

    public ViewBase[] GetPanelViews_Active() => panels.GetViews_Active();

    public ViewBase? GetPanelView_Active_AdaptiveScreen() => panels.GetView_Active_AdaptiveScreen();

    public void HideAllPanelViews(bool includeUI, string[]? excludeViewNames) => panels.HideAll(includeUI, excludeViewNames);

    public ViewBase? GetTopView(string[]? excludeViewNames) => panels.GetTopVIew(excludeViewNames);

    /// <summary>Creates the object and view component of a described view on its layer; the caller registers and shows it.</summary>
    [LuaIgnore]
    public ViewBase? CreateView(string name, int appointLayer)
    {
        var a = AttriOrError(name);
        if (a == null) return null;
        // A script view gets the plain ViewBase component. A native view's name must resolve to a
        // ViewBase type, which is checked before the GameObject exists so that a failure leaves no
        // empty object in a layer.
        Type? type = typeof(ViewBase);
        if (!a.isLua)
        {
            type = Facade.HasInstance ? Facade.Instance.GetType(name) : null;
            if (!Facade.IsComponentOf(type, typeof(ViewBase)))
            {
                Debug.LogError(string.Format("View未定义,name={0}", name));
                return null;
            }
        }
        var go = new GameObject(name);
        PlaceInLayer(go, appointLayer == -1 ? a.layerIndex : appointLayer, a);
        var t = go.transform;
        t.localScale = Vector3.one;
        t.localRotation = Quaternion.identity;
        var view = (ViewBase)go.AddComponent(type!)!;
        // Set only after AddComponent returns, so code a subclass runs while being added still
        // sees attri as null.
        view.attri = a;
        return view;
    }

    // ---- Covering panels ----

    [LuaIgnore]
    public void StartOverlayScene()
    {
        // Uses the count before the increment. With two covering panels, 0 to 1 hides the scene
        // and 1 to 2 does nothing; on the way back 2 to 1 does nothing and 1 to 0 shows it. Each
        // start therefore needs exactly one end.
        int before = _overlaySceneCount++;
        var scene = currentScene;
        if (before == 0 && scene != null && scene.attri!.overlayHide) scene.Hide(true, -1);
    }

    [LuaIgnore]
    public void EndOverlayScene()
    {
        int before = _overlaySceneCount--;
        var scene = currentScene;
        // Acts on the scene that is current now, which after a switch may not be the one hidden,
        // and shows it with its own stored args.
        if (before == 1 && scene != null && scene.attri!.overlayHide) scene.Show(scene.args);
    }

    // ---- Show after another view disappeared ----

    public void ShowViewAfterOtherViewDisappear(string viewName, string otherViewName, object[]? viewArgs)
    {
        _afterOtherNames ??= new List<string>();
        _afterViewNames ??= new List<string>();
        _afterArgs ??= new List<object[]?>();
        _afterOtherNames.Add(otherViewName);
        _afterViewNames.Add(viewName);
        _afterArgs.Add(viewArgs);
        // One observer serves all requests: it is added when the lists go from empty to one entry,
        // and DropAfter removes it when they are empty again.
        if (_afterOtherNames.Count == 1)
        {
            _onOtherDisappeared ??= OnOtherViewDisappeared;
            Facade.Instance.AddObserver(NOTI_VIEW_DISAPPEAR_DONE, _onOtherDisappeared, true, false, null);
        }
    }

    public void CancelShowViewAfterOtherViewDisappear(string viewName)
    {
        if (_afterViewNames == null) return;
        // Cancels just the earliest request for this view; further requests for the same view stay
        // queued.
        int i = _afterViewNames.IndexOf(viewName);
        if (i >= 0) DropAfter(i);
    }

    private void DropAfter(int index)
    {
        _afterOtherNames!.RemoveAt(index);
        _afterViewNames!.RemoveAt(index);
        _afterArgs!.RemoveAt(index);
        if (_afterOtherNames.Count == 0 && _onOtherDisappeared != null && Facade.HasInstance)
            Facade.Instance.RemoveObserver(NOTI_VIEW_DISAPPEAR_DONE, _onOtherDisappeared);
    }

    // Walks a copy, last to first, and takes each matching entry off the lists before showing
    // it: a show can post this notification again and change the lists under the walk.
    private void OnOtherViewDisappeared(object[] a)
    {
        if (_afterOtherNames == null || a.Length == 0 || a[0] is not string disappeared) return;
        var others = _afterOtherNames.ToArray();
        var names = _afterViewNames!.ToArray();
        var argsList = _afterArgs!.ToArray();
        for (int i = others.Length - 1; i >= 0; i--)
        {
            if (others[i] != disappeared) continue;
            // The index is looked up again because an earlier show may have shifted the lists. If
            // showing Q at i = 1 cancels the waiting P at i = 0, the lookup gives -1 and P is
            // skipped.
            int at = IndexOfEntry(others[i], names[i], argsList[i]);
            if (at < 0) continue;
            DropAfter(at);
            ShowViewToLayer(names[i], -1, argsList[i]);
        }
    }

    private int IndexOfEntry(string other, string view, object[]? viewArgs)
    {
        // Arguments are compared by reference, so requests with equal but separate arrays stay
        // distinct, while two null arguments match.
        for (int i = _afterOtherNames!.Count - 1; i >= 0; i--)
            if (_afterOtherNames[i] == other && _afterViewNames![i] == view && ReferenceEquals(_afterArgs![i], viewArgs)) return i;
        return -1;
    }

    // ---- Managers ----

    private void StartManagers()
    {
        scenes.Init();
        panels.Init();
    }

    private void OnGCViews()
    {
        _scenes?.OnGC();
        _panels?.OnGC();
    }

    private void DisposeManagers()
    {
        // Must come before the lists are cleared, since the test reads them. HasInstance is
        // checked so that Facade.Instance is not touched when no facade exists.
        if (_afterOtherNames != null && _onOtherDisappeared != null && Facade.HasInstance)
            Facade.Instance.RemoveObserver(NOTI_VIEW_DISAPPEAR_DONE, _onOtherDisappeared);
        _afterOtherNames = null;
        _afterViewNames = null;
        _afterArgs = null;
        _scenes?.Dispose();
        _scenes = null;
        _panels?.Dispose();
        _panels = null;
        _overlaySceneCount = 0;
    }

    [LuaIgnore]
    public void OnResolutionChanged()
    {
        _scenes?.OnResolutionChanged();
        _panels?.OnResolutionChanged();
    }
}
