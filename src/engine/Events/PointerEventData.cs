using System.Text;

namespace Vorn.Engine;

/// <summary>Data of a pointer event: where the pointer is, what it pressed, entered and drags.</summary>
public class PointerEventData : BaseEventData
{
    /// <summary>Pointer button.</summary>
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    /// <summary>What a button did this frame.</summary>
    public enum FramePressState
    {
        Pressed = 0,
        Released = 1,
        PressedAndReleased = 2,
        NotChanged = 3,
    }

    private GameObject? _pointerPress;
    private GameObject? _pointerEnter;
    private GameObject? _pointerDrag;
    private GameObject? _lastPress;
    private GameObject? _rawPointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
        eligibleForClick = false;
        pointerId = -1;
        position = Vector2.zero;
        delta = Vector2.zero;
        pressPosition = Vector2.zero;
        clickTime = 0f;
        clickCount = 0;
        scrollDelta = Vector2.zero;
        useDragThreshold = true;
        dragging = false;
        button = InputButton.Left;
    }

    /// <summary>The objects the pointer is over (each received pointer-enter and no exit since).</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>The object that received pointer-enter last.</summary>
    public GameObject? pointerEnter { get => _pointerEnter == null ? null : _pointerEnter; set => _pointerEnter = value; }

    /// <summary>The object that handled the press (received pointer-down, or the click handler under it).</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress == null ? null : _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            _lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The press handler of the previous press.</summary>
    public GameObject? lastPress => _lastPress == null ? null : _lastPress;

    /// <summary>The object under the pointer at the press, whether or not it handled it.</summary>
    public GameObject? rawPointerPress { get => _rawPointerPress == null ? null : _rawPointerPress; set => _rawPointerPress = value; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? pointerDrag { get => _pointerDrag == null ? null : _pointerDrag; set => _pointerDrag = value; }

    /// <summary>The current ray-cast hit under the pointer.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The ray-cast hit at the press.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>A click may still follow (no drag began since the press).</summary>
    public bool eligibleForClick { get; set; }

    public int pointerId { get; set; }

    /// <summary>Screen position, bottom-left origin.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Screen position of the press.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Presses in quick succession (1 = single, 2 = double).</summary>
    public int clickCount { get; set; }

    /// <summary>Scroll wheel movement this frame.</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>The drag begins only once the pointer moved past the event system's threshold.</summary>
    public bool useDragThreshold { get; set; }

    /// <summary>A drag is under way.</summary>
    public bool dragging { get; set; }

    public InputButton button { get; set; }

    /// <summary>The camera of the ray caster that found the current hit.</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module == null ? null : pointerCurrentRaycast.module!.eventCamera;

    /// <summary>The camera of the ray caster that found the press hit.</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module == null ? null : pointerPressRaycast.module!.eventCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("<b>Position</b>: ").Append(position).AppendLine();
        sb.Append("<b>delta</b>: ").Append(delta).AppendLine();
        sb.Append("<b>eligibleForClick</b>: ").Append(eligibleForClick).AppendLine();
        sb.Append("<b>pointerEnter</b>: ").Append(pointerEnter == null ? "" : pointerEnter!.name).AppendLine();
        sb.Append("<b>pointerPress</b>: ").Append(pointerPress == null ? "" : pointerPress!.name).AppendLine();
        sb.Append("<b>pointerDrag</b>: ").Append(pointerDrag == null ? "" : pointerDrag!.name).AppendLine();
        sb.Append("<b>Use Drag Threshold</b>: ").Append(useDragThreshold).AppendLine();
        sb.Append("<b>Current Raycast:</b>").AppendLine().Append(pointerCurrentRaycast).AppendLine();
        sb.Append("<b>Press Raycast:</b>").AppendLine().Append(pointerPressRaycast).AppendLine();
        return sb.ToString();
    }
}
