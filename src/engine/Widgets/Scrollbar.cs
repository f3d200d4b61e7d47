/*
 * Input ends in Set, which clamps and stores the value, has UpdateVisuals place the handle through
 * its anchors, and then notifies the listeners. A press on the track changes the value by one
 * handle size, while a drag converts the pointer's place in the handle's parent into a value. All
 * the geometry is written for one axis and one direction of growth, with axis and reverseValue
 * adapting it to the four directions.
 */
namespace Vorn.Engine;

/// <summary>
/// A handle inside a track: <see cref="value"/> (0 to 1) is the handle's place, <see cref="size"/>
/// its share of the track. Dragging the handle or pressing the track moves it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>The direction the value grows.</summary>
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    /// <summary>Listeners of the value.</summary>
    public class ScrollEvent : UIEvent<float>
    {
    }

    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_NumberOfSteps;

    [NonSerialized] private ScrollEvent _onValueChanged = new();
    /// <summary>
    /// Distance from the handle's center to the point where it was grabbed; zero if the drag began
    /// outside the handle.
    /// </summary>
    [NonSerialized] private Vector2 _offset = Vector2.zero;

    public RectTransform? handleRect { get => m_HandleRect == null ? null : m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    public float value
    {
        get
        {
            var val = m_Value;
            // m_Value keeps the unrounded number and only the reading is snapped. With 5 steps,
            // 0.3 reads as round(1.2) / 4 = 0.25. The test for more than one step also prevents a
            // division by zero.
            if (m_NumberOfSteps > 1) val = Mathf.Round(val * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return val;
        }
        set => Set(value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The handle's share of the track (0 to 1).</summary>
    public float size { get => m_Size; set { m_Size = float.IsFinite(value) ? Mathf.Clamp01(value) : m_Size; UpdateVisuals(); } }

    /// <summary>Distinct values the scrollbar takes (0 or 1: continuous).</summary>
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = Math.Clamp(value, 0, 11); Set(m_Value); UpdateVisuals(); } }

    public ScrollEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollEvent(); }

    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback = true)
    {
        // NaN would pass through the clamp and end up in the handle's anchors.
        if (!float.IsFinite(input)) return;
        var currentValue = m_Value;
        m_Value = Mathf.Clamp01(input);
        // On a continuous bar, setting the value it already has ends here, without an event.
        if (currentValue == value) return;
        // The handle is placed first, so listeners find it where the new value puts it.
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var h = handleRect;
        if (h == null) return;
        var anchorMin = Vector2.zero;
        var anchorMax = Vector2.one;
        // The handle can travel only the part of the track it does not cover. With value 0.5 and
        // size 0.2, the movement is 0.4 and the anchors span 0.4 to 0.6; across the axis they keep
        // spanning the full track.
        var movement = Mathf.Clamp01(value) * (1 - size);
        if (reverseValue)
        {
            // Measured from the far end: value 0.25 with size 0.2 gives a movement of 0.2 and
            // anchors from 0.6 to 0.8.
            anchorMin[axis] = 1 - movement - size;
            anchorMax[axis] = 1 - movement;
        }
        else
        {
            anchorMin[axis] = movement;
            anchorMax[axis] = movement + size;
        }
        h!.anchorMin = anchorMin;
        h.anchorMax = anchorMax;
    }

    /// <summary>
    /// The handle's parent serves as the track; without one, dragging does nothing.
    /// </summary>
    private RectTransform? ContainerRect() => handleRect != null && handleRect!.parent is RectTransform p ? p : null;

    private void UpdateDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        var container = ContainerRect();
        if (container == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container!, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        // Taking off the grab offset and the track's corner leaves the place the handle's center
        // should have, counted from that corner.
        var handleCenterRelativeToContainerCorner = localCursor - _offset - container.rect.position;
        // Size minus sizeDelta is the part of the handle that comes from its anchors, so half of
        // it leads from the center to the lower corner that UpdateVisuals positions.
        var handleCorner = handleCenterRelativeToContainerCorner - (handleRect!.rect.size - handleRect.sizeDelta) * 0.5f;
        var parentSize = axis == 0 ? container.rect.width : container.rect.height;
        var remainingSize = parentSize * (1 - size);
        // A handle that fills the track has no travel, and the division below needs a positive
        // length.
        if (remainingSize <= 0) return;
        // On a track of 200 with size 0.2 the travel is 160, so a corner at 80 gives 0.5. Results
        // outside 0 to 1 are clamped by Set.
        var pos = handleCorner[axis] / remainingSize;
        Set(reverseValue ? 1 - pos : pos);
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        var container = ContainerRect();
        if (container == null) return;
        // With a zero offset the handle centers itself on the pointer; grabbed inside, it keeps
        // the grabbed point under the pointer.
        _offset = Vector2.zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect!, eventData.position, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect!, eventData.position, eventData.pressEventCamera, out var localMousePos))
            _offset = localMousePos - handleRect!.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        if (handleRect != null) UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // a press on the track outside the handle pages one handle size towards the pointer
        var h = handleRect;
        // A press on the handle itself leaves the value alone, so that a drag can start without a
        // jump.
        if (h == null || RectTransformUtility.RectangleContainsScreenPoint(h!, eventData.position, eventData.enterEventCamera)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.position, eventData.pressEventCamera, out var localMousePos)) return;
        var axisCoordinate = axis == 0 ? localMousePos.x : localMousePos.y;
        // The coordinate is local to the handle, so its sign tells the side. Going left to right
        // with size 0.2, a press to the right takes 0.5 to 0.7, and one to the left takes it to
        // 0.3.
        var change = axisCoordinate < 0 ? size : -size;
        value += reverseValue ? change : -change;
    }

    /// <summary>
    /// Lets the handle follow the pointer from the first movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
