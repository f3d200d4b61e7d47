namespace Vorn.Engine;

/// <summary>
/// Sends events to objects: every enabled component of the object that implements the handler
/// interface receives the event, in component order. An object that is destroyed or inactive
/// receives nothing. A handler that throws is logged and the dispatch of that event ends there.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls one handler with the event data.</summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, e) => h.OnPointerEnter(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, e) => h.OnPointerExit(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, e) => h.OnPointerDown(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, e) => h.OnPointerUp(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, e) => h.OnPointerClick(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, e) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, e) => h.OnBeginDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, e) => h.OnDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, e) => h.OnEndDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, e) => h.OnDrop(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, e) => h.OnScroll(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, e) => h.OnDeselect(e);
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, e) => h.OnMove(ValidateEventData<AxisEventData>(e));
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, e) => h.OnCancel(e);

    /// <summary>The data as the type a handler kind expects; a wrong type is a caller error.</summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"Invalid type: {data?.GetType().Name ?? "null"} passed to event expecting {typeof(T).Name}");

    /// <summary>Sends the event to every handler of <paramref name="target"/>; true when at least one
    /// handler received it.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null || !target!.activeInHierarchy) return false;
        var list = ListPool<T>.Get();
        try
        {
            GetEventList(target!, list);
            for (var i = 0; i < list.Count; i++)
            {
                var handler = list[i];
                if (handler is Behaviour b && !b.isActiveAndEnabled) continue;
                if (handler is Component c && c == null) continue;
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    return true;
                }
            }
            return list.Count > 0;
        }
        finally { ListPool<T>.Release(list); }
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upwards that can
    /// handle it; returns that object, or none.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        if (root == null) return null;
        for (var t = root!.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (!CanHandleEvent<T>(go)) continue;
            Execute(go, eventData, callbackFunction);
            return go;
        }
        return null;
    }

    /// <summary>Whether the object has an enabled handler of the kind.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || !go!.activeInHierarchy) return false;
        var list = ListPool<T>.Get();
        try
        {
            GetEventList(go!, list);
            return list.Count > 0;
        }
        finally { ListPool<T>.Release(list); }
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root == null) return null;
        for (var t = root!.transform; t != null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static void GetEventList<T>(GameObject go, List<T> results) where T : class, IEventSystemHandler
    {
        results.Clear();
        go.GetComponents(results);
        for (var i = results.Count - 1; i >= 0; i--)
            if (results[i] is Behaviour b && !b.isActiveAndEnabled) results.RemoveAt(i);
    }
}
