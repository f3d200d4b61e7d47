/*
 * Turns polled mouse input into per-button event data and sends hover, drag and selection events
 * from it. GetMousePointerEventData is the entry for a frame: it updates the left button's data,
 * ray casts once, copies the result to the other two buttons and pairs each with its press state.
 * ProcessMove and ProcessDrag then act on one button's data, and rely on the position, delta and
 * hit already being current. The data lives in m_PointerData between frames, which is how a press
 * or drag is remembered until ClearSelection or RemovePointerData drops it.
 */
namespace Vorn.Engine;

/// <summary>
/// Pointer handling shared by input modules: per-button event data, the press/release sequence,
/// drags with the event system's threshold, and pointer enter/exit.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    /// <summary>
    /// These ids are the keys of m_PointerData, not the button indices 0, 1 and 2 that Input takes.
    /// </summary>
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;

    /// <summary>Unscaled seconds within which a second press on the same object counts as a double click.</summary>
    public const float kDoubleClickTime = 0.3f;

    /// <summary>
    /// Keyed by pointerId. Entries are reused from frame to frame, so code may set fields on them
    /// and find them again next frame.
    /// </summary>
    [NonSerialized] protected readonly Dictionary<int, PointerEventData> m_PointerData = new();
    /// <summary>
    /// One instance is refilled and returned on every read, so a caller that keeps the result sees
    /// it change with the next read.
    /// </summary>
    [NonSerialized] private readonly MouseState _mouseState = new();

    /// <summary>The state of one pointer button this frame.</summary>
    public sealed class ButtonState
    {
        public PointerEventData.InputButton button;
        public MouseButtonEventData eventData = new();
    }

    /// <summary>A button's event data and what it did this frame.</summary>
    public sealed class MouseButtonEventData
    {
        /// <summary>
        /// Pressed is the enum's zero value, so an entry that SetButtonState has not filled yet
        /// reads as pressed and has null buttonData.
        /// </summary>
        public PointerEventData.FramePressState buttonState;
        public PointerEventData buttonData = null!;

        /// <summary>
        /// PressedAndReleased satisfies both this test and the release test, so a click that fits
        /// within one frame is seen as a press and as a release.
        /// </summary>
        public bool PressedThisFrame() => buttonState is PointerEventData.FramePressState.Pressed or PointerEventData.FramePressState.PressedAndReleased;

        public bool ReleasedThisFrame() => buttonState is PointerEventData.FramePressState.Released or PointerEventData.FramePressState.PressedAndReleased;
    }

    /// <summary>The three mouse buttons of one frame.</summary>
    public sealed class MouseState
    {
        private readonly List<ButtonState> _trackedButtons = new();

        public bool AnyPressesThisFrame()
        {
            foreach (var b in _trackedButtons) if (b.eventData.PressedThisFrame()) return true;
            return false;
        }

        public bool AnyReleasesThisFrame()
        {
            foreach (var b in _trackedButtons) if (b.eventData.ReleasedThisFrame()) return true;
            return false;
        }

        /// <summary>
        /// Adds an entry for a button not seen before, so the result is never null.
        /// </summary>
        public ButtonState GetButtonState(PointerEventData.InputButton button)
        {
            foreach (var b in _trackedButtons) if (b.button == button) return b;
            var s = new ButtonState { button = button };
            _trackedButtons.Add(s);
            return s;
        }

        public void SetButtonState(PointerEventData.InputButton button, PointerEventData.FramePressState stateForMouseButton, PointerEventData data)
        {
            var s = GetButtonState(button);
            s.eventData.buttonState = stateForMouseButton;
            s.eventData.buttonData = data;
        }
    }

    /// <summary>
    /// Returns true only when it created the entry, not when it found one. With create false and an
    /// unknown id, data comes back null despite its non-null type.
    /// </summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!m_PointerData.TryGetValue(id, out data!) && create)
        {
            data = new PointerEventData(eventSystem) { pointerId = id };
            m_PointerData.Add(id, data);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Looks the entry up by the data's current pointerId, so the id must not have changed since
    /// the entry was added.
    /// </summary>
    protected void RemovePointerData(PointerEventData data) => m_PointerData.Remove(data.pointerId);

    /// <summary>What the button did this frame, from <see cref="Input"/>.</summary>
    protected static PointerEventData.FramePressState StateForMouseButton(int buttonId)
    {
        var pressed = Input.GetMouseButtonDown(buttonId);
        var released = Input.GetMouseButtonUp(buttonId);
        // The combined case has to be tested first, or a press and release in the same frame would
        // be reported as a press alone.
        if (pressed && released) return PointerEventData.FramePressState.PressedAndReleased;
        if (pressed) return PointerEventData.FramePressState.Pressed;
        if (released) return PointerEventData.FramePressState.Released;
        return PointerEventData.FramePressState.NotChanged;
    }

    /// <summary>Reads the pointer: position, movement, scroll and the ray-cast hit under it.</summary>
    protected virtual MouseState GetMousePointerEventData(int id = 0)
    {
        var created = GetPointerData(kMouseLeftId, out var leftData, true);
        leftData.Reset();
        var pos = (Vector2)Input.mousePosition;
        // On the first read there is no earlier position. Without this line a mouse at (300, 200)
        // would report a movement of (300, 200) from the zero start and could set off a drag.
        if (created) leftData.position = pos;
        // Must run before position is overwritten: going from (100, 50) to (104, 53) gives a delta
        // of (4, 3).
        leftData.delta = pos - leftData.position;
        leftData.position = pos;
        leftData.scrollDelta = Input.mouseScrollDelta;
        leftData.button = PointerEventData.InputButton.Left;
        var es = eventSystem;
        // The ray cast takes the data just updated, so position has to be set by now. With no
        // event system the list is emptied instead, so no hit is picked from stale entries.
        if (es != null) es!.RaycastAll(leftData, m_RaycastResultCache);
        else m_RaycastResultCache.Clear();
        leftData.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();

        GetPointerData(kMouseRightId, out var rightData, true);
        rightData.Reset();
        // The three buttons share one pointer, so one ray cast serves them all.
        CopyFromTo(leftData, rightData);
        rightData.button = PointerEventData.InputButton.Right;

        GetPointerData(kMouseMiddleId, out var middleData, true);
        middleData.Reset();
        CopyFromTo(leftData, middleData);
        middleData.button = PointerEventData.InputButton.Middle;

        _mouseState.SetButtonState(PointerEventData.InputButton.Left, StateForMouseButton(0), leftData);
        _mouseState.SetButtonState(PointerEventData.InputButton.Right, StateForMouseButton(1), rightData);
        _mouseState.SetButtonState(PointerEventData.InputButton.Middle, StateForMouseButton(2), middleData);
        return _mouseState;
    }

    /// <summary>
    /// Copies only what belongs to the pointer as a whole. Press, click and drag fields are left
    /// alone because each button tracks its own.
    /// </summary>
    protected static void CopyFromTo(PointerEventData from, PointerEventData to)
    {
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = from.pointerCurrentRaycast;
        to.pointerEnter = from.pointerEnter;
    }

    /// <summary>
    /// Gives null for an id with no data yet, and does not create any.
    /// </summary>
    protected PointerEventData? GetLastPointerEventData(int id)
    {
        GetPointerData(id, out var data, false);
        return data;
    }

    /// <summary>
    /// Compares squared lengths, which avoids a square root. Reaching the threshold exactly is
    /// enough: with a threshold of 5, a move of (3, 4) gives 25 &gt;= 25 and starts the drag.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    /// <summary>Enter and exit as the pointer crosses objects.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent)
    {
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.pointerCurrentRaycast.gameObject);
    }

    /// <summary>Begin-drag once past the threshold (the press object then gets pointer-up and loses
    /// its click unless it is the drag handler itself), then drag on every move.</summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        // A pointer held still gets no drag event, even in the middle of a drag.
        if (!pointerEvent.IsPointerMoving() || pointerEvent.pointerDrag == null) return;
        var es = eventSystem;
        var threshold = es == null ? 5 : es!.pixelDragThreshold;
        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, threshold, pointerEvent.useDragThreshold))
        {
            // The begin handler runs before the flag is set, so it still sees dragging as false.
            // Once set, the flag keeps the drag going even if the pointer returns to within the
            // threshold; no method in this class resets it.
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }
        if (!pointerEvent.dragging) return;
        // On the frame a drag starts, the order is begin-drag, pointer-up on the press object,
        // then drag. Setting pointerPress to null also moves the old object into lastPress.
        if (pointerEvent.pointerPress != pointerEvent.pointerDrag)
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            pointerEvent.eligibleForClick = false;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
        }
        ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Answers from the pointerEnter recorded in the stored data and casts no new ray, so it is
    /// only as fresh as the last processed move.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId)
    {
        var last = GetLastPointerEventData(pointerId);
        return last != null && last.pointerEnter != null;
    }

    /// <summary>Clears the selection when a press lands on something that is not the selected object.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        var es = eventSystem;
        if (es == null) return;
        // Compares the select handler found for the object, not the object itself, with the
        // current selection, and leaves the selection alone when the two match.
        var selectHandlerGO = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (selectHandlerGO != es!.currentSelectedGameObject) es.SetSelectedGameObject(null, pointerEvent);
    }

    /// <summary>Ends every press, drag and hover (the module is switched off).</summary>
    protected void ClearSelection()
    {
        var baseEventData = GetBaseEventData();
        // Exits are sent while the entries still exist, since the entries hold the hover state. No
        // pointer-up or end-drag is sent here: clearing the dictionary is what forgets presses and
        // drags. The next mouse read then creates fresh data and starts with zero delta.
        foreach (var pointer in m_PointerData.Values) HandlePointerExitAndEnter(pointer, null);
        m_PointerData.Clear();
        var es = eventSystem;
        if (es != null) es!.SetSelectedGameObject(null, baseEventData);
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder("<b>Pointer Input Module of type: </b>" + GetType()).AppendLine();
        foreach (var pointer in m_PointerData) sb.AppendLine("<B>Pointer:</b> " + pointer.Key).AppendLine(pointer.Value.ToString());
        return sb.ToString();
    }
}
