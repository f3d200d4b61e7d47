/*
 * Tracks three flags (pointer inside, pointer down, selected) and turns them, with the
 * interactable switch and the canvas groups, into one visual state. The pointer, selection and
 * property paths all end in DoStateTransition, which paints that state on the target graphic.
 * Enabled widgets register in a static list, and arrow moves search it: OnMove calls Pick, which
 * returns an assigned neighbour or asks FindSelectable for the best scored one. A subclass that
 * overrides OnEnable or OnDisable must call the base, or the widget drops out of that list or
 * stays in it after being disabled.
 */
namespace Vorn.Engine;

/// <summary>
/// Base of the interactive widgets: an interactable switch (also governed by canvas groups), the
/// visual state (normal, highlighted, pressed, selected, disabled) shown as a colour tint or a
/// sprite swap of <see cref="targetGraphic"/>, selection on press, and arrow-key navigation.
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>How a state change shows.</summary>
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    /// <summary>The visual state.</summary>
    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    /// <summary>
    /// Holds a widget from OnEnable until OnDisable. FindSelectable reads it as the pool of
    /// candidates, and its order settles ties there.
    /// </summary>
    private static readonly List<Selectable> _selectables = new();

    [SerializeField] private Navigation m_Navigation = Navigation.defaultNavigation;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private Sprite? m_HighlightedSprite;
    [SerializeField] private Sprite? m_PressedSprite;
    [SerializeField] private Sprite? m_SelectedSprite;
    [SerializeField] private Sprite? m_DisabledSprite;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Graphic? m_TargetGraphic;

    /// <summary>
    /// Cached answer of CanvasGroup.IsInteractable, refreshed in OnEnable and OnCanvasGroupChanged,
    /// so that IsInteractable costs two field reads.
    /// </summary>
    [NonSerialized] private bool _groupsAllowInteraction = true;
    [NonSerialized] private Sprite? _normalSprite;
    [NonSerialized] private bool _hasNormalSprite;

    /// <summary>
    /// The list is static and would carry its entries over an engine start, so it is emptied
    /// whenever the loop reports one.
    /// </summary>
    static Selectable()
    {
        EngineLoop.started += _ => _selectables.Clear();
    }

    /// <summary>The enabled selectables.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => _selectables.ToArray();

    /// <summary>
    /// Redraws nothing, unlike the setters below, because navigation plays no part in the visual
    /// state.
    /// </summary>
    public Navigation navigation { get => m_Navigation; set { m_Navigation = value; } }

    public Transition transition { get => m_Transition; set { m_Transition = value; OnSetProperty(); } }

    public ColorBlock colors { get => m_Colors; set { m_Colors = value; OnSetProperty(); } }

    public Sprite? highlightedSprite { get => m_HighlightedSprite; set { m_HighlightedSprite = value; OnSetProperty(); } }
    public Sprite? pressedSprite { get => m_PressedSprite; set { m_PressedSprite = value; OnSetProperty(); } }
    public Sprite? selectedSprite { get => m_SelectedSprite; set { m_SelectedSprite = value; OnSetProperty(); } }
    public Sprite? disabledSprite { get => m_DisabledSprite; set { m_DisabledSprite = value; OnSetProperty(); } }

    /// <summary>The graphic that shows the state.</summary>
    public Graphic? targetGraphic { get => m_TargetGraphic == null ? null : m_TargetGraphic; set { m_TargetGraphic = value; OnSetProperty(); } }

    /// <summary>The target graphic as an image.</summary>
    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>The widget reacts to the pointer and keys.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!m_Interactable)
            {
                // A widget that can no longer be used gives up the selection, but only if it holds
                // it; another object's selection is left alone.
                var es = EventSystem.current;
                if (es != null && es!.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
            }
            OnSetProperty();
        }
    }

    protected bool isPointerInside { get; set; }
    protected bool isPointerDown { get; set; }
    /// <summary>
    /// Mirrors the event system's selection: OnSelect and OnDeselect set it, and OnEnable reads it
    /// afresh because the selection may have changed while the widget was disabled.
    /// </summary>
    protected bool hasSelection { get; set; }

    /// <summary>Interactable itself and allowed by the canvas groups above it.</summary>
    public virtual bool IsInteractable() => _groupsAllowInteraction && m_Interactable;

    protected override void Awake()
    {
        // Falls back to a graphic on the same object only when none was assigned, so an assigned
        // one wins.
        if (m_TargetGraphic == null) m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // The check keeps entries unique. OnDisable removes a single entry, so a duplicate would
        // leave a disabled widget in the list.
        if (!_selectables.Contains(this)) _selectables.Add(this);
        // The group answer and the selection flag must be fresh before the transition below, since
        // currentSelectionState is computed from both.
        _groupsAllowInteraction = CanvasGroup.IsInteractable(transform);
        var es = EventSystem.current;
        hasSelection = es != null && es!.currentSelectedGameObject == gameObject;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        _selectables.Remove(this);
        // Clears the flags so that a widget disabled in mid-press does not come back looking
        // pressed.
        isPointerInside = isPointerDown = hasSelection = false;
        // Calls InstantClearState directly because DoStateTransition does nothing unless the
        // widget is active and enabled.
        InstantClearState();
    }

    protected override void OnCanvasGroupChanged()
    {
        var allow = CanvasGroup.IsInteractable(transform);
        // Stops when the answer is the same, so a group change that makes no difference here does
        // not start the fade again.
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnSetProperty();
    }

    private void OnSetProperty() => DoStateTransition(currentSelectionState, false);

    /// <summary>
    /// The first match wins, so the order of the checks is the priority: disabled, pressed,
    /// selected, highlighted, normal. A selected widget under the pointer therefore shows Selected,
    /// not Highlighted, and one held down shows Pressed even though the press also selected it.
    /// </summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// Takes the state's effect off again at once: a white tint, or no override sprite.
    /// </summary>
    protected virtual void InstantClearState()
    {
        switch (m_Transition)
        {
            case Transition.ColorTint: StartColorTween(Color.white, true); break;
            case Transition.SpriteSwap: DoSpriteSwap(null); break;
        }
    }

    /// <summary>Shows the state on the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // Setters may run on an inactive widget. Nothing is painted then; OnEnable later paints
        // the current values without a fade.
        if (!isActiveAndEnabled) return;
        Color tint;
        Sprite? sprite;
        switch (state)
        {
            case SelectionState.Highlighted: tint = m_Colors.highlightedColor; sprite = m_HighlightedSprite; break;
            case SelectionState.Pressed: tint = m_Colors.pressedColor; sprite = m_PressedSprite; break;
            case SelectionState.Selected: tint = m_Colors.selectedColor; sprite = m_SelectedSprite; break;
            case SelectionState.Disabled: tint = m_Colors.disabledColor; sprite = m_DisabledSprite; break;
            // Normal has no sprite of its own: null removes the override, and the image shows its
            // regular sprite again.
            default: tint = m_Colors.normalColor; sprite = null; break;
        }
        switch (m_Transition)
        {
            case Transition.ColorTint: StartColorTween(tint * m_Colors.colorMultiplier, instant); break;
            case Transition.SpriteSwap: DoSpriteSwap(sprite); break;
        }
    }

    private void StartColorTween(Color targetColor, bool instant)
    {
        var g = targetGraphic;
        if (g == null) return;
        g!.CrossFadeColor(targetColor, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    private void DoSpriteSwap(Sprite? newSprite)
    {
        var img = image;
        if (img == null) return;
        if (!_hasNormalSprite) { _normalSprite = img!.sprite; _hasNormalSprite = true; }
        // Writes the override and not the sprite itself, so the image's own sprite survives every
        // state change.
        img!.overrideSprite = newSprite;
    }

    private void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    // ---- navigation ----

    /// <summary>The selectable that a move in <paramref name="dir"/> (world space) reaches: the
    /// interactable one nearest in that direction.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        dir = dir.normalized;
        // The edge point is worked out in the widget's own space, so the world direction is first
        // turned back by the widget's rotation.
        var localDir = Quaternion.Inverse(transform.rotation) * dir;
        var pos = transform.TransformPoint(GetPointOnRectEdge(transform as RectTransform, localDir));
        var maxScore = float.NegativeInfinity;
        Selectable? best = null;
        foreach (var sel in _selectables)
        {
            // Skips itself, widgets that cannot be used, and those with navigation mode None,
            // which arrow keys thus neither leave nor enter.
            if (sel == null || ReferenceEquals(sel, this) || !sel.IsInteractable() || sel.navigation.mode == Navigation.Mode.None) continue;
            var selRect = sel.transform as RectTransform;
            // Measures to the middle of the candidate's rectangle, which differs from its origin
            // when the pivot is off centre.
            var selCenter = selRect != null ? (Vector3)selRect!.rect.center : Vector3.zero;
            var myVector = sel.transform.TransformPoint(selCenter) - pos;
            var dot = Vector3.Dot(dir, myVector);
            // Drops candidates behind or exactly beside the starting point. It also drops a zero
            // distance, which would make the division below fail, and a zero direction, for which
            // the method returns null.
            if (dot <= 0) continue;
            // Equals the cosine of the angle divided by the distance, so near and well aligned
            // candidates win. One 100 units straight ahead scores 100 / 10000 = 0.01; one 60 ahead
            // and 80 aside is just as far away but scores 60 / 10000 = 0.006.
            var score = dot / myVector.sqrMagnitude;
            // The strict comparison lets the widget registered earlier win a tie.
            if (score > maxScore) { maxScore = score; best = sel; }
        }
        return best;
    }

    private static Vector3 GetPointOnRectEdge(RectTransform? rect, Vector2 dir)
    {
        if (rect == null || dir == Vector2.zero) return Vector3.zero;
        // Scales the larger component to 1 or -1, which puts the point on the border. For a 200 by
        // 50 rectangle centred on zero, (0.6, 0.8) becomes (0.75, 1) and then the point (75, 25)
        // on the top edge.
        dir /= MathF.Max(MathF.Abs(dir.x), MathF.Abs(dir.y));
        var r = rect!.rect;
        dir = r.center + Vector2.Scale(r.size, dir * 0.5f);
        return dir;
    }

    /// <summary>
    /// Explicit returns the assigned neighbour as it is, possibly null, without the checks of
    /// FindSelectable. The other modes are tested as bits: Automatic is 3, so it contains both
    /// Horizontal (1) and Vertical (2), while Horizontal alone yields null for up and down.
    /// Directions turn with the widget's rotation.
    /// </summary>
    private Selectable? Pick(MoveDirection dir)
    {
        var nav = m_Navigation;
        switch (dir)
        {
            case MoveDirection.Left:
                if (nav.mode == Navigation.Mode.Explicit) return nav.selectOnLeft;
                return (nav.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(transform.rotation * Vector3.left) : null;
            case MoveDirection.Right:
                if (nav.mode == Navigation.Mode.Explicit) return nav.selectOnRight;
                return (nav.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(transform.rotation * Vector3.right) : null;
            case MoveDirection.Up:
                if (nav.mode == Navigation.Mode.Explicit) return nav.selectOnUp;
                return (nav.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(transform.rotation * Vector3.up) : null;
            case MoveDirection.Down:
                if (nav.mode == Navigation.Mode.Explicit) return nav.selectOnDown;
                return (nav.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(transform.rotation * Vector3.down) : null;
        }
        return null;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = Pick(eventData.moveDir);
        // With no neighbour, or an inactive one, the selection stays where it is. An explicit
        // neighbour can be inactive, since Pick does not check it.
        if (next == null || !next!.IsActive()) return;
        eventData.selectedObject = next.gameObject;
    }

    // ---- pointer and selection ----

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // With navigation mode None a press still shows as pressed but does not take the
        // selection.
        if (IsInteractable() && m_Navigation.mode != Navigation.Mode.None)
        {
            var es = EventSystem.current;
            if (es != null) es!.SetSelectedGameObject(gameObject, eventData);
        }
        // Recorded even when the widget is not interactable. The state stays Disabled then, and
        // turns to Pressed if interaction is allowed while the button is still held.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Needs no interactable check: a widget switched off in mid-press must still forget the
        // press.
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        // Leaves isPointerDown alone, so a press dragged off the widget keeps showing as pressed
        // until the button is released.
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // A request made while the event system is in the middle of changing the selection is
        // dropped, not queued.
        if (es == null || es!.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }
}
