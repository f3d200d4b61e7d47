namespace Vorn.Engine;

/// <summary>Turns the host's input into events; the event system on the same object runs it each frame.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    [NonSerialized] private EventSystem? _eventSystem;
    [NonSerialized] private AxisEventData? _axisEventData;
    [NonSerialized] private BaseEventData? _baseEventData;
    [NonSerialized] protected readonly List<RaycastResult> m_RaycastResultCache = new();

    /// <summary>The event system this module works for.</summary>
    protected EventSystem? eventSystem
    {
        get
        {
            if (_eventSystem == null) _eventSystem = GetComponent<EventSystem>();
            return _eventSystem == null ? null : _eventSystem;
        }
    }

    /// <summary>Reads the frame's input and sends the events.</summary>
    public abstract void Process();

    /// <summary>Called every frame on every enabled module, before the active one processes.</summary>
    public virtual void UpdateModule() { }

    public virtual bool IsModuleSupported() => true;

    /// <summary>Whether the module wants to become the active one this frame.</summary>
    public virtual bool ShouldActivateModule() => isActiveAndEnabled;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The first hit with an object.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var c in candidates)
            if (c.gameObject != null) return c;
        return default;
    }

    /// <summary>The direction of a move vector.</summary>
    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f) =>
        AxisEventData.DetermineMoveDirection(x, y, deadZone);

    /// <summary>The nearest object that is an ancestor (or self) of both.</summary>
    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 == null || g2 == null) return null;
        for (var t1 = g1!.transform; t1 != null; t1 = t1.parent)
            for (var t2 = g2!.transform; t2 != null; t2 = t2.parent)
                if (ReferenceEquals(t1, t2)) return t1.gameObject;
        return null;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered, walking
    /// from the old and new targets up to their common ancestor.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (newEnterTarget == null || currentPointerData.pointerEnter == null)
        {
            var hovered = currentPointerData.hovered;
            for (var i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], currentPointerData, ExecuteEvents.pointerExitHandler);
            hovered.Clear();
            if (newEnterTarget == null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }
        if (currentPointerData.pointerEnter == newEnterTarget && newEnterTarget != null) return;

        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        var old = currentPointerData.pointerEnter;
        if (old != null)
        {
            for (var t = old!.transform; t != null; t = t.parent)
            {
                if (commonRoot != null && ReferenceEquals(commonRoot!.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        if (newEnterTarget != null)
        {
            for (var t = newEnterTarget!.transform; t != null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
                currentPointerData.hovered.Add(t.gameObject);
            }
        }
    }

    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        _axisEventData ??= new AxisEventData(eventSystem);
        _axisEventData.Reset();
        _axisEventData.moveVector = new Vector2(x, y);
        _axisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return _axisEventData;
    }

    protected virtual BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(eventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }
}
