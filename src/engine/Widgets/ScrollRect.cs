/*
 * Pointer handlers and scrollbar listeners move the content at once, while LateUpdate does the
 * work between events: spring, inertia, measuring the drag speed and reporting changes. Drag,
 * wheel and late-phase moves go through SetContentAnchoredPosition; normalized positions,
 * including those from the scrollbars, go through SetNormalizedPosition. Both paths rely on
 * m_ViewBounds and m_ContentBounds, which lie in the view's local space and go stale when the
 * content moves, so UpdateBounds has to run before CalculateOffset. LateUpdate compares the bounds
 * and the position with the _prev fields to decide whether to refresh the scrollbars and call the
 * listeners.
 */
namespace Vorn.Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport (the viewport's rectangle is the view) by
/// dragging and the scroll wheel, with a rubber band and a spring at the edges (Elastic),
/// clamping (Clamped) or no limits (Unrestricted), and inertia after release. Movement runs in
/// the late phase on unscaled time. <see cref="onValueChanged"/> reports the normalized position
/// whenever the content moved since the last late phase, whatever moved it.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>How the content may move past the view's edges.</summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    /// <summary>Listeners of the normalized position.</summary>
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1.0f;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;

    [NonSerialized] private ScrollRectEvent _onValueChanged = new();
    /// <summary>
    /// Cursor position in the view's local space when the drag began. OnDrag measures from it and
    /// from m_ContentStartPosition, so the two must be taken together.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStartLocalCursor;
    [NonSerialized] protected Vector2 m_ContentStartPosition;
    [NonSerialized] protected Bounds m_ContentBounds;
    [NonSerialized] protected Bounds m_ViewBounds;
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private bool _scrolling;
    /// <summary>
    /// The position and bounds last reported by LateUpdate or taken in OnEnable. They mean nothing
    /// while _hasPrev is false.
    /// </summary>
    [NonSerialized] private Vector2 _prevPosition;
    [NonSerialized] private Bounds _prevContentBounds;
    [NonSerialized] private Bounds _prevViewBounds;
    [NonSerialized] private bool _hasPrev;
    [NonSerialized] private bool _loggedMissing;
    /// <summary>
    /// The scrollbars that currently carry a listener, held apart from the serialized fields
    /// because a property setter has already replaced the field when the old bar must be unhooked.
    /// </summary>
    [NonSerialized] private Scrollbar? _hookedHorizontal;
    [NonSerialized] private Scrollbar? _hookedVertical;
    /// <summary>
    /// Kept so that UnhookScrollbars can pass RemoveListener the same delegate that was added.
    /// </summary>
    [NonSerialized] private Action<float>? _horizontalHook;
    [NonSerialized] private Action<float>? _verticalHook;
    /// <summary>
    /// Reused by each GetBounds call, which would otherwise allocate an array several times per
    /// frame.
    /// </summary>
    [NonSerialized] private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// Whatever compares equal to null is handed out as a plain null, so callers may also use null
    /// operators and patterns on the result.
    /// </summary>
    public RectTransform? content { get => m_Content == null ? null : m_Content; set => m_Content = value; }

    /// <summary>The rectangle that is the view.</summary>
    public RectTransform? viewport { get => m_Viewport == null ? null : m_Viewport; set => m_Viewport = value; }

    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }

    /// <summary>Smoothing time in seconds of the spring that pulls overscrolled content back.</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }

    public bool inertia { get => m_Inertia; set => m_Inertia = value; }

    /// <summary>Share of the velocity left after one second of inertia.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }

    /// <summary>Content units per scroll-wheel step.</summary>
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }

    public Scrollbar? horizontalScrollbar { get => m_HorizontalScrollbar == null ? null : m_HorizontalScrollbar; set { m_HorizontalScrollbar = value; HookScrollbars(); } }
    public Scrollbar? verticalScrollbar { get => m_VerticalScrollbar == null ? null : m_VerticalScrollbar; set { m_VerticalScrollbar = value; HookScrollbars(); } }

    /// <summary>
    /// Assigning null installs an empty event, so LateUpdate can invoke it without a check.
    /// </summary>
    public ScrollRectEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }

    /// <summary>Content speed in units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>The view rectangle (the viewport's), or none.</summary>
    protected RectTransform? viewRect => viewport;

    private bool Ready(bool log)
    {
        // This check is what makes the later content! and viewRect! accesses valid; code that uses
        // them must pass through here or through IsActive first.
        if (content != null && viewport != null) return true;
        if (log && !_loggedMissing)
        {
            // Logged once per instance, since LateUpdate asks again in each frame. If both
            // rectangles are missing, the message names the content.
            _loggedMissing = true;
            Debug.LogError("ScrollRect \"" + gameObject.name + "\" has no " + (content == null ? "content" : "viewport") + "; it does nothing until one is set");
        }
        return false;
    }

    public override bool IsActive() => base.IsActive() && content != null && viewport != null;

    /// <summary>Stops inertia and the spring.</summary>
    public virtual void StopMovement() => _velocity = Vector2.zero;

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Stops gliding content before OnBeginDrag is reached. Overscrolled content still springs
        // back, because LateUpdate also acts on a nonzero offset.
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        // OnDrag works from the start cursor and start position recorded below rather than adding
        // up steps, so rounding does not build up. With the cursor starting at 10 and now at 25,
        // content that started at 40 goes to 55.
        UpdateBounds();
        _pointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect!, eventData.position, eventData.pressEventCamera, out _pointerStartLocalCursor);
        m_ContentStartPosition = content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // There is no IsActive check here, so the flag is cleared even if the content was taken
        // away during the drag. The velocity stays and feeds the inertia in LateUpdate.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // The _dragging test drops drag events whose OnBeginDrag was refused, or that arrive after
        // OnDisable ended the drag.
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect!, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var pointerDelta = localCursor - _pointerStartLocalCursor;
        var position = m_ContentStartPosition + pointerDelta;
        // CalculateOffset expects a move relative to the present bounds, hence the subtraction.
        // Adding its result puts the content exactly on the edge, which is already the final
        // answer for Clamped.
        var offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // From the edge, the content is let out again by a reduced amount. Pulled 100 units
            // past the edge of a view 100 wide, it goes (1 - 1 / 1.55) * 100, about 35.5 units
            // past; the result approaches the view size but does not reach it.
            if (offset.x != 0) position.x -= RubberDelta(offset.x, m_ViewBounds.size.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, m_ViewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Local y grows upwards, so a positive wheel step has to lower the content to bring its
        // upper part into view.
        delta.y *= -1;
        if (vertical && !horizontal)
        {
            // With one axis enabled, the stronger wheel component drives it, so a sideways wheel
            // also scrolls a vertical list: (3, -1) at this point becomes (0, 3).
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        // Makes the spring softer in the next late phase, which then clears the flag.
        if (data.IsScrolling()) _scrolling = true;
        var position = content!.anchoredPosition;
        position += delta * m_ScrollSensitivity;
        // Elastic content may pass the edge here, and LateUpdate pulls it back.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>The content's overscroll taken back by the rubber band: the further it is pulled,
    /// the less it follows.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content!;
        // A disabled axis keeps its present coordinate, so callers can compute both axes without
        // checking.
        if (!m_Horizontal) position.x = c.anchoredPosition.x;
        if (!m_Vertical) position.y = c.anchoredPosition.y;
        if (position != c.anchoredPosition)
        {
            c.anchoredPosition = position;
            // The bounds must follow the move at once, because callers go on to use them for
            // offsets and for the change test.
            UpdateBounds();
        }
    }

    // ---- late phase ----

    protected override void LateUpdate()
    {
        if (!Ready(true)) return;
        // Layout comes before the bounds are read, so that a size it changes counts in this phase.
        LayoutRebuilder.RebuildIfDirty();
        UpdateBounds();
        var deltaTime = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        var c = content!;
        // Without elapsed time there is nothing to integrate, and the drag speed below would
        // divide by zero. The change test further down still runs.
        if (deltaTime > 0f)
        {
            if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
            {
                var position = c.anchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    // The spring takes precedence over inertia on an overscrolled axis, and works
                    // even with inertia off. It carries the present velocity on, so a fling past
                    // the edge slows down and returns smoothly.
                    if (m_MovementType == MovementType.Elastic && offset[axis] != 0)
                    {
                        var speed = _velocity[axis];
                        var smoothTime = m_Elasticity;
                        // Three times the smoothing time in a phase with wheel input, so the
                        // spring works less hard against the wheel.
                        if (_scrolling) smoothTime *= 3.0f;
                        position[axis] = Mathf.SmoothDamp(c.anchoredPosition[axis], c.anchoredPosition[axis] + offset[axis], ref speed, smoothTime, Mathf.Infinity, deltaTime);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        _velocity[axis] = speed;
                    }
                    else if (m_Inertia)
                    {
                        // The power makes the decay independent of the frame rate: with a rate of
                        // 0.135, a speed of 1000 falls to 135 after one second, whether in one
                        // step or sixty. Speeds below 1 are cut to zero, since the decay alone
                        // would not end.
                        var v = _velocity[axis] * MathF.Pow(m_DecelerationRate, deltaTime);
                        if (MathF.Abs(v) < 1) v = 0;
                        _velocity[axis] = v;
                        position[axis] += v * deltaTime;
                    }
                    else _velocity[axis] = 0;
                }
                if (m_MovementType == MovementType.Clamped)
                {
                    // The offset from the start of the phase does not include this step, so it is
                    // worked out again for the new position.
                    offset = CalculateOffset(position - c.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && m_Inertia)
            {
                // Measures the speed of the drag for use after release. The blend evens out jerky
                // input: over 0.02 seconds the weight is 0.2, so a move of 10 units (500 per
                // second) lifts a velocity of 0 to 100.
                var newVelocity = (c.anchoredPosition - _prevPosition) / deltaTime;
                _velocity = Vector2.Lerp(_velocity, newVelocity, deltaTime * 10);
            }
        }

        if (!_hasPrev || m_ViewBounds != _prevViewBounds || m_ContentBounds != _prevContentBounds || c.anchoredPosition != _prevPosition)
        {
            // Without a baseline there is no change to report, so the first pass only aligns the
            // scrollbars and stores one.
            var first = !_hasPrev;
            UpdateScrollbars();
            // Stored before the listeners run, so that a listener that moves the content causes a
            // new report in the next late phase.
            UpdatePrevData();
            if (!first) _onValueChanged.Invoke(normalizedPosition);
        }
        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        _prevPosition = content == null ? Vector2.zero : content!.anchoredPosition;
        _prevViewBounds = m_ViewBounds;
        _prevContentBounds = m_ContentBounds;
        _hasPrev = true;
    }

    protected override void OnEnable()
    {
        HookScrollbars();
        // If both rectangles are set, the baseline is taken here and enabling alone raises no
        // event. Otherwise the first late phase that finds them takes it.
        _hasPrev = false;
        if (Ready(false))
        {
            UpdateBounds();
            UpdatePrevData();
        }
    }

    protected override void OnDisable()
    {
        UnhookScrollbars();
        // Drops the motion state, so the content does not resume a glide or a half-finished drag
        // when enabled again.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.zero;
    }

    // ---- normalized position ----

    /// <summary>Both axes: 0 = left/bottom end in view, 1 = right/top end; overscroll lies outside [0, 1].</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        if (!Ready(false)) return 0f;
        UpdateBounds();
        var contentSize = m_ContentBounds.size[axis];
        var viewSize = m_ViewBounds.size[axis];
        // UpdateBounds widens small content to the view's size, so content that fits arrives here
        // as equal. Dividing by the difference would then fail, so the answer is one of the two
        // ends.
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
            return m_ViewBounds.min[axis] > m_ContentBounds.min[axis] ? 1f : 0f;
        // With a view from 0 to 100 and content from -50 to 250, this is 50 / 200 = 0.25.
        return (m_ViewBounds.min[axis] - m_ContentBounds.min[axis]) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so the axis shows <paramref name="value"/>, without clamping.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        // NaN and infinity are dropped, as they would spoil the content's position for good.
        if (!Ready(true) || !float.IsFinite(value)) return;
        LayoutRebuilder.RebuildIfDirty();
        UpdateBounds();
        var hiddenLength = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        // Finds where the content's lower edge must lie, then shifts by the difference. With a
        // view from 0 to 100, content from -50 to 250 and a value of 0.5, the edge must be at
        // -100, so the content moves by -50.
        var contentBoundsMinPosition = m_ViewBounds.min[axis] - value * hiddenLength;
        var c = content!;
        var newLocalPosition = c.localPosition[axis] + contentBoundsMinPosition - m_ContentBounds.min[axis];
        var localPosition = c.localPosition;
        // Differences up to 0.01 count as already there, and leave the velocity alone.
        if (MathF.Abs(localPosition[axis] - newLocalPosition) > 0.01f)
        {
            localPosition[axis] = newLocalPosition;
            c.localPosition = localPosition;
            // Otherwise inertia would carry the content away from the requested place. The other
            // axis keeps its speed.
            _velocity[axis] = 0;
            UpdateBounds();
        }
    }

    // ---- bounds ----

    /// <summary>Recomputes the view and content bounds in the view's space. Content smaller than the
    /// view counts as view-sized, placed by its pivot.</summary>
    protected void UpdateBounds()
    {
        if (!Ready(false)) return;
        var vr = viewRect!;
        var r = vr.rect;
        m_ViewBounds = new Bounds(new Vector3(r.center.x, r.center.y, 0), new Vector3(r.width, r.height, 0));
        m_ContentBounds = GetBounds();
        var contentSize = m_ContentBounds.size;
        var contentPos = m_ContentBounds.center;
        var contentPivot = content!.pivot;
        var excess = m_ViewBounds.size - contentSize;
        // The padding goes to the side away from the pivot. Content from 0 to 60 with pivot 0 in a
        // view 100 wide has an excess of 40, so its center moves from 30 to 50 and the bounds
        // become 0 to 100.
        if (excess.x > 0)
        {
            contentPos.x -= excess.x * (contentPivot.x - 0.5f);
            contentSize.x = m_ViewBounds.size.x;
        }
        if (excess.y > 0)
        {
            contentPos.y -= excess.y * (contentPivot.y - 0.5f);
            contentSize.y = m_ViewBounds.size.y;
        }
        m_ContentBounds.size = contentSize;
        m_ContentBounds.center = contentPos;
    }

    private Bounds GetBounds()
    {
        var c = content!;
        // Going through world corners takes in the content's scale and rotation; rotated content
        // gets the upright box around its four corners.
        c.GetWorldCorners(_corners);
        var toLocal = viewRect!.worldToLocalMatrix;
        var vMin = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var vMax = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (var j = 0; j < 4; j++)
        {
            var v = toLocal.MultiplyPoint3x4(_corners[j]);
            vMin = Vector3.Min(v, vMin);
            vMax = Vector3.Max(v, vMax);
        }
        var bounds = new Bounds(vMin, Vector3.zero);
        bounds.Encapsulate(vMax);
        return bounds;
    }

    /// <summary>The move that brings the content (after a trial move <paramref name="delta"/>) back
    /// within the view's edges; zero when it is within them or movement is unrestricted.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        // Since the content bounds are at least as large as the view, a real gap can open at only
        // one end of an axis. With a view from 0 to 100 and content from 0 to 300, a trial move of
        // 20 leaves a gap at the left, and the offset is -20.
        Vector2 min = m_ContentBounds.min;
        Vector2 max = m_ContentBounds.max;
        if (m_Horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            var maxOffset = m_ViewBounds.max.x - max.x;
            var minOffset = m_ViewBounds.min.x - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (m_Vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            var maxOffset = m_ViewBounds.max.y - max.y;
            var minOffset = m_ViewBounds.min.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }

    // ---- scrollbars ----

    private void HookScrollbars()
    {
        // Unhooking first keeps a bar from being subscribed twice, as this runs from both setters
        // and from OnEnable.
        UnhookScrollbars();
        // Bars assigned while disabled are picked up by OnEnable.
        if (!isActiveAndEnabled) return;
        var h = horizontalScrollbar;
        if (h != null)
        {
            _hookedHorizontal = h;
            _horizontalHook = v => SetNormalizedPosition(v, 0);
            h!.onValueChanged.AddListener(_horizontalHook);
        }
        var vb = verticalScrollbar;
        if (vb != null)
        {
            _hookedVertical = vb;
            _verticalHook = v => SetNormalizedPosition(v, 1);
            vb!.onValueChanged.AddListener(_verticalHook);
        }
    }

    private void UnhookScrollbars()
    {
        if (_hookedHorizontal != null && _horizontalHook != null) _hookedHorizontal.onValueChanged.RemoveListener(_horizontalHook);
        if (_hookedVertical != null && _verticalHook != null) _hookedVertical.onValueChanged.RemoveListener(_verticalHook);
        _hookedHorizontal = _hookedVertical = null;
        _horizontalHook = _verticalHook = null;
    }

    private void UpdateScrollbars()
    {
        var h = horizontalScrollbar;
        if (h != null)
        {
            // The handle shrinks with overscroll: a view of 100 over content of 300 gives 0.33,
            // and pulled 30 units past the edge it gives 70 / 300 = 0.23.
            h!.size = m_ContentBounds.size.x > 0 ? Mathf.Clamp01((m_ViewBounds.size.x - MathF.Abs(CalculateOffset(Vector2.zero).x)) / m_ContentBounds.size.x) : 1;
            // A notification would come back through the hook with the bar's clamped value, and so
            // snap overscrolled content to the edge and stop its motion.
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        var v = verticalScrollbar;
        if (v != null)
        {
            v!.size = m_ContentBounds.size.y > 0 ? Mathf.Clamp01((m_ViewBounds.size.y - MathF.Abs(CalculateOffset(Vector2.zero).y)) / m_ContentBounds.size.y) : 1;
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }
}
