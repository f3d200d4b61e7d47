/*
 * Moves between scenes in two steps, using the inherited registry for loading. SwitchView records
 * the new scene in _current and the one being left in _previous, then shows the new one. The
 * outcome arrives as a notification: appear-done leads to OnSwitchDone, which stacks or hides the
 * old scene, while a break or init failure leads to OnSwitchFail, which restores it as current.
 * Init must therefore run before the first switch. Back feeds a popped scene through the same
 * path.
 */
using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>
/// The scenes: exactly one is current. A switch keeps the old scene visible until the new one
/// has appeared, then pushes it on the back stack (when the new scene lists it in its
/// <c>backScenes</c>) or hides it; <see cref="Back"/> returns to the most recent stacked scene.
/// </summary>
public sealed class ViewScenes : ViewManagerBase
{
    /// <summary>
    /// Index 0 is the most recent entry; null after disposal.
    /// </summary>
    private List<ViewBase>? _stack = new();
    private ViewBase? _current;
    /// <summary>
    /// The scene being left, held only until the switch ends. A non-null value is how SwitchView
    /// recognises an unfinished switch; the first scene has none.
    /// </summary>
    private ViewBase? _previous;
    private readonly Delegates.D_ParamsObj _onAppearDone;
    private readonly Delegates.D_ParamsObj _onAppearBreak;
    private readonly Delegates.D_ParamsObj _onDestroyStart;

    internal ViewScenes(ViewCore viewCore) : base(viewCore)
    {
        _onAppearDone = OnAppearDone;
        _onAppearBreak = OnAppearBreakOrFail;
        _onDestroyStart = OnDestroyStart;
    }

    public ViewBase? Current => _current;

    internal ViewBase? Previous => _previous;

    /// <summary>Entries on the back stack, most recent first.</summary>
    public int Count => _stack?.Count ?? 0;

    internal IReadOnlyList<ViewBase> stack => _stack ?? new List<ViewBase>();

    /// <summary>
    /// An interrupted appearance and a failed initialisation share one handler, since both end the
    /// switch the same way.
    /// </summary>
    public void Init()
    {
        var f = Facade.Instance;
        f.AddObserver(ViewCore.NOTI_VIEW_APPEAR_DONE, _onAppearDone, true, false, null);
        f.AddObserver(ViewCore.NOTI_VIEW_APPEAR_BREAK, _onAppearBreak, true, false, null);
        f.AddObserver(ViewCore.NOTI_VIEW_INIT_FAIL, _onAppearBreak, true, false, null);
        f.AddObserver(ViewCore.NOTI_VIEW_DESTROY_START, _onDestroyStart, true, false, null);
    }

    /// <summary>
    /// True when the notification's first argument is the view's name; false for a null view or
    /// empty arguments, so a match also proves _current is set.
    /// </summary>
    private static bool Names(object[] a, ViewBase? view) => view != null && a.Length > 0 && a[0] is string n && n == view.viewName;

    private void OnAppearDone(object[] a)
    {
        if (Names(a, _current)) OnSwitchDone();
    }

    private void OnAppearBreakOrFail(object[] a)
    {
        if (Names(a, _current)) OnSwitchFail();
    }

    // A scene being destroyed leaves the back stack and the registry.
    private void OnDestroyStart(object[] a)
    {
        if (a.Length < 2 || a[1] is not ViewBase v || v.attri == null || !v.attri.isScene) return;
        // Entries are matched by reference, so another view of the same name keeps its place in
        // the stack and registry.
        _stack?.RemoveAll(s => ReferenceEquals(s, v));
        if (_views != null && _views.TryGetValue(v.viewName, out var reg) && ReferenceEquals(reg, v)) _views.Remove(v.viewName);
        // Forgetting it keeps a later OnSwitchFail from making a destroyed scene current.
        if (ReferenceEquals(_previous, v)) _previous = null;
    }

    public void SwitchToLayer(string name, int appointLayer, object[]? args)
    {
        if (_current != null && _current.viewName == name)
        {
            Debug.LogWarning("试图切换场景至当前场景：" + name);
            return;
        }
        var view = LoadView(name, appointLayer);
        // A failed load returns before any field changes, so the current scene stays.
        if (view == null) return;
        SwitchView(_current, view, args);
    }

    public void SwitchView(ViewBase? crt, ViewBase next, object[]? nextArgs)
    {
        if (_previous != null)
        {
            Debug.LogError(string.Format("场景切换异常：{0}切至{1}未完成时，请求切换到{2}", _previous.viewName, _current != null ? _current.viewName : "empty", next.viewName));
            OnSwitchFail();
        }
        // Both fields are set before Show because notifications are delivered synchronously: one
        // posted during Show must already find the new scene as current.
        _current = next;
        _previous = crt;
        next.Show(nextArgs);
    }

    public void Back()
    {
        if (_current == null)
        {
            Debug.LogError("逻辑错误:第一个场景不能调用Back");
            return;
        }
        // Both refusals come before the pop, so they leave the stack untouched.
        var back = _current.attri!.backScenes;
        if (back == null || back.Length == 0)
        {
            Debug.LogError("逻辑错误:未配置backScenes的场景不能调用back功能");
            return;
        }
        var popped = StackPop();
        if (popped == null)
        {
            Debug.LogWarning("Back时栈中没有场景");
            return;
        }
        // The popped scene is shown again with the arguments it already holds.
        SwitchView(_current, popped, popped.args);
    }

    /// <summary>
    /// Needs a non-null _current, which the check in OnAppearDone ensures.
    /// </summary>
    public void OnSwitchDone()
    {
        var current = _current!;
        int p = StackIndexOf(current.viewName);
        // The scene was reached from deeper in the stack, so newer entries are dropped. With stack
        // C, B, A and B now current, p is 1: C is hidden, C and B leave the stack, and A remains.
        if (p >= 1)
        {
            var above = _stack!.GetRange(0, p);
            _stack.RemoveRange(0, p + 1);
            foreach (var v in above) Hide(v);
        }
        var previous = _previous;
        if (previous != null)
        {
            _previous = null;
            var back = current.attri!.backScenes;
            // Only a scene named in the new scene's backScenes can be returned to; otherwise the
            // whole back history is discarded along with the old scene.
            if (back != null && Array.IndexOf(back, previous.viewName) >= 0) StackPush(previous);
            else
            {
                StackClear();
                Hide(previous);
            }
        }
        // For the first scene the previous name is null, so observers must accept a null first
        // element.
        Facade.Instance.PostNotification(ViewCore.NOTI_SWITCH_SCENE, new object?[] { previous != null ? previous.viewName : null, current.viewName }!);
    }

    public void OnSwitchFail()
    {
        // Without a previous scene there is nothing to restore, and _current stays as it is.
        if (_previous == null) return;
        _current = _previous;
        _previous = null;
    }

    /// <summary>Hides a scene that leaves the current place: a cacheable one stays registered.</summary>
    public void Hide(ViewBase view)
    {
        if (view == null || view.IsDestroying || view.IsDestroyed) return;
        bool cache = view.attri!.cache;
        // A scene that is not cached is unregistered before hiding, so the next LoadView of its
        // name creates a new one.
        if (!cache) _views?.Remove(view.viewName);
        view.Hide(cache, -1);
    }

    public void StackPush(ViewBase view)
    {
        _stack?.Insert(0, view);
        // Passes keep as true whatever the cache setting, because Back needs this very view again.
        view.Hide(true, -1);
    }

    public ViewBase? StackPop()
    {
        if (_stack == null || _stack.Count == 0)
        {
            Debug.LogWarning("上一Scene未记录，不能返回。请检查当前场景是否开启backEnable");
            return null;
        }
        var v = _stack[0];
        _stack.RemoveAt(0);
        return v;
    }

    public int StackIndexOf(string name)
    {
        if (_stack == null) return -1;
        for (int i = 0; i < _stack.Count; i++)
            if (_stack[i].viewName == name) return i;
        return -1;
    }

    /// <summary>
    /// Only takes entries off, hiding nothing; a range outside the stack throws.
    /// </summary>
    public void StackRemove(int index, int count) => _stack?.RemoveRange(index, count);

    public void StackClear()
    {
        if (_stack == null) return;
        // Works on a copy with the stack already emptied, since hiding may lead to OnDestroyStart,
        // which edits _stack. The current scene may be among the entries and must stay visible.
        var entries = _stack.ToArray();
        _stack.Clear();
        foreach (var v in entries)
            if (!ReferenceEquals(v, _current)) Hide(v);
    }

    public override void ForceDestroy(ViewBase view)
    {
        // A showing scene is left alone, unlike a panel, which is hidden by force.
        if (view.active) return;
        _views?.Remove(view.viewName);
        if (!view.IsDestroying && !view.IsDestroyed) view.Destroying();
    }

    // A stacked scene stays for the way back.
    protected override bool ClearableOnGC(ViewBase view) => StackIndexOf(view.viewName) < 0;

    public void Dispose()
    {
        if (Facade.HasInstance)
        {
            var f = Facade.Instance;
            f.RemoveObserver(ViewCore.NOTI_VIEW_APPEAR_DONE, _onAppearDone);
            f.RemoveObserver(ViewCore.NOTI_VIEW_APPEAR_BREAK, _onAppearBreak);
            f.RemoveObserver(ViewCore.NOTI_VIEW_INIT_FAIL, _onAppearBreak);
            f.RemoveObserver(ViewCore.NOTI_VIEW_DESTROY_START, _onDestroyStart);
        }
        // The fields are dropped after the observers are removed and before the views are
        // destroyed, so destruction triggers no switch handling here.
        _stack = null;
        _current = null;
        _previous = null;
        DestroyAll();
    }
}
