namespace Vorn.Engine;

/// <summary>
/// The input module of the desktop host: mouse pointer (left, right and middle buttons), scroll
/// wheel, and navigation from the keyboard (arrow keys move, Return/keypad Enter submit, Escape
/// cancels) with repeat while a move key is held.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    [SerializeField] private string m_HorizontalAxis = "Horizontal";
    [SerializeField] private string m_VerticalAxis = "Vertical";
    [SerializeField] private string m_SubmitButton = "Submit";
    [SerializeField] private string m_CancelButton = "Cancel";
    [SerializeField] private float m_InputActionsPerSecond = 10;
    [SerializeField] private float m_RepeatDelay = 0.5f;
    [SerializeField] private bool m_ForceModuleActive;

    [NonSerialized] private float _prevActionTime;
    [NonSerialized] private Vector2 _lastMoveVector;
    [NonSerialized] private int _consecutiveMoveCount;
    [NonSerialized] private Vector2 _lastMousePosition;
    [NonSerialized] private Vector2 _mousePosition;

    /// <summary>Name of the horizontal move input (the arrow keys on the desktop).</summary>
    public string horizontalAxis { get => m_HorizontalAxis; set => m_HorizontalAxis = value ?? ""; }

    public string verticalAxis { get => m_VerticalAxis; set => m_VerticalAxis = value ?? ""; }

    /// <summary>Name of the submit input (Return and keypad Enter on the desktop).</summary>
    public string submitButton { get => m_SubmitButton; set => m_SubmitButton = value ?? ""; }

    /// <summary>Name of the cancel input (Escape on the desktop).</summary>
    public string cancelButton { get => m_CancelButton; set => m_CancelButton = value ?? ""; }

    /// <summary>Repeated moves per second while a move key is held.</summary>
    public float inputActionsPerSecond { get => m_InputActionsPerSecond; set => m_InputActionsPerSecond = value; }

    /// <summary>Seconds before a held move key starts repeating.</summary>
    public float repeatDelay { get => m_RepeatDelay; set => m_RepeatDelay = value; }

    /// <summary>Process even without any input activity.</summary>
    public bool forceModuleActive { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }

    public override void UpdateModule()
    {
        _lastMousePosition = _mousePosition;
        _mousePosition = Input.mousePosition;
    }

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        if (m_ForceModuleActive) return true;
        return Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Escape)
            || !GetRawMoveVector().Equals(Vector2.zero)
            || (_mousePosition - _lastMousePosition).sqrMagnitude > 0f
            || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)
            || Input.mouseScrollDelta.sqrMagnitude > 0f;
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        _mousePosition = Input.mousePosition;
        _lastMousePosition = _mousePosition;
        var es = eventSystem;
        if (es == null) return;
        var toSelect = es!.currentSelectedGameObject;
        if (toSelect == null) toSelect = es.firstSelectedGameObject;
        es.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void Process()
    {
        var es = eventSystem;
        if (es == null) return;
        var usedEvent = SendUpdateEventToSelectedObject();
        if (es!.sendNavigationEvents)
        {
            if (!usedEvent) usedEvent |= SendMoveEventToSelectedObject();
            if (!usedEvent) SendSubmitEventToSelectedObject();
        }
        ProcessMouseEvent();
    }

    /// <summary>Submit and cancel to the selected object.</summary>
    protected bool SendSubmitEventToSelectedObject()
    {
        var es = eventSystem!;
        if (es.currentSelectedGameObject == null) return false;
        var data = GetBaseEventData();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(es.currentSelectedGameObject, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(es.currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    private static Vector2 GetRawMoveVector()
    {
        var move = Vector2.zero;
        if (Input.GetKey(KeyCode.LeftArrow)) move.x -= 1f;
        if (Input.GetKey(KeyCode.RightArrow)) move.x += 1f;
        if (Input.GetKey(KeyCode.DownArrow)) move.y -= 1f;
        if (Input.GetKey(KeyCode.UpArrow)) move.y += 1f;
        return move;
    }

    private static bool AnyMoveKeyDown() =>
        Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow);

    /// <summary>A move to the selected object when a move key went down, or repeats while it is held.</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        var time = Time.unscaledTime;
        var movement = GetRawMoveVector();
        if (movement.sqrMagnitude == 0f)
        {
            _consecutiveMoveCount = 0;
            return false;
        }
        var similarDir = Vector2.Dot(movement, _lastMoveVector) > 0;
        var allow = AnyMoveKeyDown();
        if (!allow)
        {
            if (similarDir && _consecutiveMoveCount == 1) allow = time > _prevActionTime + m_RepeatDelay;
            else allow = time > _prevActionTime + 1f / m_InputActionsPerSecond;
        }
        if (!allow) return false;
        var axisEventData = GetAxisEventData(movement.x, movement.y, 0.6f);
        if (axisEventData.moveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(eventSystem!.currentSelectedGameObject, axisEventData, ExecuteEvents.moveHandler);
            if (!similarDir) _consecutiveMoveCount = 0;
            _consecutiveMoveCount++;
            _prevActionTime = time;
            _lastMoveVector = movement;
        }
        else _consecutiveMoveCount = 0;
        return axisEventData.used;
    }

    /// <summary>Update-selected to the selected object; true when a handler used the event.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        var es = eventSystem!;
        if (es.currentSelectedGameObject == null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(es.currentSelectedGameObject, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>The pointer's frame: left button press, enter/exit and drag, then the right and
    /// middle buttons, then the scroll wheel to the nearest scroll handler under the pointer.</summary>
    protected void ProcessMouseEvent()
    {
        var mouseData = GetMousePointerEventData();
        var leftButtonData = mouseData.GetButtonState(PointerEventData.InputButton.Left).eventData;

        ProcessMousePress(leftButtonData);
        ProcessMove(leftButtonData.buttonData);
        ProcessDrag(leftButtonData.buttonData);

        var right = mouseData.GetButtonState(PointerEventData.InputButton.Right).eventData;
        ProcessMousePress(right);
        ProcessDrag(right.buttonData);
        var middle = mouseData.GetButtonState(PointerEventData.InputButton.Middle).eventData;
        ProcessMousePress(middle);
        ProcessDrag(middle.buttonData);

        var scroll = leftButtonData.buttonData;
        if (scroll.scrollDelta.sqrMagnitude > 0f)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(scroll.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, scroll, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>Press: down to the nearest press handler (or click handler) under the pointer, click
    /// counting, and initialize-potential-drag to the nearest drag handler. Release: see
    /// <see cref="ReleaseMouse"/>.</summary>
    protected void ProcessMousePress(MouseButtonEventData data)
    {
        var pointerEvent = data.buttonData;
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;

        if (data.PressedThisFrame())
        {
            pointerEvent.eligibleForClick = true;
            pointerEvent.delta = Vector2.zero;
            pointerEvent.dragging = false;
            pointerEvent.useDragThreshold = true;
            pointerEvent.pressPosition = pointerEvent.position;
            pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;

            DeselectIfSelectionChanged(currentOverGo, pointerEvent);

            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
            if (newPressed == null) newPressed = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);

            var time = Time.unscaledTime;
            if (newPressed != null && newPressed == pointerEvent.lastPress)
            {
                var diffTime = time - pointerEvent.clickTime;
                pointerEvent.clickCount = diffTime < kDoubleClickTime ? pointerEvent.clickCount + 1 : 1;
            }
            else pointerEvent.clickCount = 1;
            pointerEvent.clickTime = time;

            pointerEvent.pointerPress = newPressed;
            pointerEvent.rawPointerPress = currentOverGo;

            pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
            if (pointerEvent.pointerDrag != null)
                ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
        }

        if (data.ReleasedThisFrame()) ReleaseMouse(pointerEvent, currentOverGo);
    }

    /// <summary>Release: up to the press object, click when it is still eligible and still the click
    /// handler under the pointer, drop to the object under a dragging pointer, end-drag, and the
    /// enter/exit that a finished drag left pending.</summary>
    private void ReleaseMouse(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);

        var pointerUpHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (pointerEvent.pointerPress != null && pointerEvent.pointerPress == pointerUpHandler && pointerEvent.eligibleForClick)
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerClickHandler);
        if (pointerEvent.pointerDrag != null && pointerEvent.dragging)
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);

        pointerEvent.eligibleForClick = false;
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;

        if (pointerEvent.pointerDrag != null && pointerEvent.dragging)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);

        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;

        if (currentOverGo != pointerEvent.pointerEnter)
        {
            HandlePointerExitAndEnter(pointerEvent, null);
            HandlePointerExitAndEnter(pointerEvent, currentOverGo);
        }
    }
}
