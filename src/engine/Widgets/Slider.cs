/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle. Pointer
 * positions, arrow steps and property changes all go through Set, which limits the value, stores
 * it, redraws and then notifies. A press on the handle only remembers where it was grabbed, while
 * a press elsewhere moves the value at once; later drags use that remembered offset. Selection,
 * the visual state and moves across the slider's axis are left to the base class.
 */
namespace Vorn.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a
/// handle; pressing or dragging inside the slider sets the value from the pointer, arrow keys step it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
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
    public class SliderEvent : UIEvent<float>
    {
    }

    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] protected float m_Value;

    [NonSerialized] private SliderEvent _onValueChanged = new();
    /// <summary>
    /// Where the handle was grabbed, in the handle's local space; zero after a press beside it.
    /// UpdateDrag subtracts it so that the handle does not jump under the pointer.
    /// </summary>
    [NonSerialized] private Vector2 _offset = Vector2.zero;

    public RectTransform? fillRect { get => m_FillRect == null ? null : m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect == null ? null : m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set does nothing when the value still fits, yet the share of the range has changed, hence
    /// the separate redraw. With value 5 in 0 to 10, raising the maximum to 20 keeps 5 but moves
    /// the handle from 0.5 to 0.25.
    /// </summary>
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value); UpdateVisuals(); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value); UpdateVisuals(); } }

    /// <summary>The value is rounded to whole numbers.</summary>
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value); UpdateVisuals(); } }

    /// <summary>
    /// Null is replaced by an empty event, so Set can invoke it without a check.
    /// </summary>
    public SliderEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new SliderEvent(); }

    public virtual float value
    {
        // Rounds on reading too, because a serialized fraction stays in the field until OnEnable
        // passes it through Set.
        get => m_WholeNumbers ? Mathf.Round(m_Value) : m_Value;
        set => Set(value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The value as a share of the range (0 to 1).</summary>
    public float normalizedValue
    {
        // An empty range has no meaningful share, so it reads as 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    /// <summary>
    /// Index into a Vector2: 0 for x, 1 for y.
    /// </summary>
    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        // Orders the two ends first, so a minimum above the maximum still works: with 10 and 0, an
        // input of 12 becomes 10.
        var newValue = Mathf.Clamp(input, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) newValue = Mathf.Round(newValue);
        return newValue;
    }

    protected virtual void Set(float input, bool sendCallback = true)
    {
        // NaN and infinities are ignored and the current value stays.
        if (!float.IsFinite(input)) return;
        var newValue = ClampValue(input);
        // Compares after clamping and rounding, so a drag that stays within the same whole number
        // raises no event.
        if (m_Value == newValue) return;
        m_Value = newValue;
        // Redraws before notifying, so listeners find the visuals already matching the new value.
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(newValue);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the serialized value into range without notifying. Set returns early if it
        // already fits, so the redraw below is still needed.
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    /// <summary>Places the fill's and the handle's anchors for the value.</summary>
    private void UpdateVisuals()
    {
        var fill = fillRect;
        if (fill != null)
        {
            var anchorMin = Vector2.zero;
            var anchorMax = Vector2.one;
            // A reversed fill grows from the far end. With TopToBottom and a share of 0.25 it
            // spans 0.75 to 1 in y, and the handle sits at 0.75.
            if (reverseValue) anchorMin[axis] = 1 - normalizedValue;
            else anchorMax[axis] = normalizedValue;
            fill!.anchorMin = anchorMin;
            fill.anchorMax = anchorMax;
        }
        var handle = handleRect;
        if (handle != null)
        {
            var anchorMin = Vector2.zero;
            var anchorMax = Vector2.one;
            anchorMin[axis] = anchorMax[axis] = reverseValue ? 1 - normalizedValue : normalizedValue;
            handle!.anchorMin = anchorMin;
            handle.anchorMax = anchorMax;
        }
    }

    /// <summary>
    /// Uses the parent because anchors are fractions of it, so a pointer's share of that area is
    /// directly the handle's anchor. The handle's parent goes first, then the fill's; with neither,
    /// dragging has no effect.
    /// </summary>
    private RectTransform? ClickRect()
    {
        var h = handleRect;
        if (h != null && h!.parent is RectTransform hp) return hp;
        var f = fillRect;
        if (f != null && f!.parent is RectTransform fp) return fp;
        return null;
    }

    /// <summary>Sets the value from the pointer position inside the handle's (or fill's) area.</summary>
    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var clickRect = ClickRect();
        // An area without extent along the axis would lead to a division by zero.
        if (clickRect == null || clickRect!.rect.size[axis] <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var localCursor)) return;
        // Moves the origin from the pivot to the lower left corner, so the position runs from 0 to
        // the size.
        localCursor -= clickRect.rect.position;
        // In an area 200 wide, a pointer 150 from the left with the handle grabbed 10 right of its
        // pivot gives (150 - 10) / 200 = 0.7. A range of 0 to 10 then yields 7, or 3 with
        // RightToLeft.
        var val = Mathf.Clamp01((localCursor - _offset)[axis] / clickRect.rect.size[axis]);
        normalizedValue = reverseValue ? 1f - val : val;
    }

    /// <summary>
    /// Checked again on each drag, so a slider switched off in mid-drag stops following the
    /// pointer.
    /// </summary>
    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Drops the offset of an earlier grab, which would otherwise shift a press beside the
        // handle.
        _offset = Vector2.zero;
        var h = handleRect;
        if (h != null && RectTransformUtility.RectangleContainsScreenPoint(h!, eventData.position, eventData.enterEventCamera))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.position, eventData.pressEventCamera, out var localMousePos))
                _offset = localMousePos;
        }
        else UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        // A slider that cannot change its value still lets the arrow keys move on to a neighbour.
        if (!IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
        // Whole numbers step by 1, others by a tenth of the range: 0.1 for 0 to 1.
        var step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        var horizontalAxis = axis == 0;
        switch (eventData.moveDir)
        {
            // Keys follow the screen, not the value: with RightToLeft the left key raises it. A
            // key along the axis never leaves the slider, even at the end of the range, where Set
            // finds nothing to change.
            case MoveDirection.Left when horizontalAxis:
                Set(reverseValue ? value + step : value - step); break;
            case MoveDirection.Right when horizontalAxis:
                Set(reverseValue ? value - step : value + step); break;
            case MoveDirection.Down when !horizontalAxis:
                Set(reverseValue ? value + step : value - step); break;
            case MoveDirection.Up when !horizontalAxis:
                Set(reverseValue ? value - step : value + step); break;
            default:
                base.OnMove(eventData); break;
        }
    }
}
