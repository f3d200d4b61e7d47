/*
 * Each move of the main content ends in SetContentAnchoredPosition, which clamps it, derives the
 * normalised position, places the other layers and raises the callbacks that also drive the
 * layers' elements. Setup measures the view and builds the layers once, on Start or at the first
 * call that needs it, so the contents and axis flags have to be set before then. The pointer
 * handlers move the content directly and record the drag state. LateUpdate then runs spring or
 * inertia, samples the drag speed, steps a lock or timed go-to, and last checks whether the scroll
 * has ended.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// A scroll view for large scrolling scenes: the main content follows the pointer with inertia, an
/// edge spring and a rubber-band drag, and further layers follow it in parallax, each mapped to the
/// same normalised position over its own size. Scripts move it to a position, a normalised position
/// or a target, over time or at once, and can lock it on a moving target. Steps in the late phase with
/// the unscaled frame time, so it keeps moving while the game's time scale is 0. Main thread only.
/// </summary>
[LuaExpose]
public class ScrollLayers : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Compared with squared lengths, so 1e-10 means a move of about 0.00001 units, or a speed of
    /// that much per second.
    /// </summary>
    private const float Still = 1e-10f;

    /// <summary>Callback taking an element and whether it is now in view.</summary>
    [LuaExpose]
    public delegate void D_ElementBool(ScrollLayerElement element, bool inView);

    /// <summary>
    /// The layers add their own handlers to this field and to onScrollEnd once they track an
    /// element. Subscribe with +=; a plain assignment would drop those handlers and the elements
    /// would stop updating.
    /// </summary>
    public Delegates.D_V3? onScrollValueChanged;
    public Delegates.D_V3? onScrollStart;
    public Delegates.D_V3? onScrollEnd;
    public D_ElementBool? onElementInViewChanged;
    public RectTransform? content;
    public RectTransform[]? otherContents;
    public bool vertical = true;
    public bool horizontal;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of free movement.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Smoothing time in seconds of the spring that pulls the content back.</summary>
    public float elasticity = 0.1f;
    /// <summary>Margin on each side of the main content that may show only while overscrolled.</summary>
    public Vector2 elasticityBound;
    public float scrollSensitivity = 1f;
    /// <summary>Clamp every position so that the main content covers the view.</summary>
    public bool contentRestraint = true;
    /// <summary>
    /// Read when elements are added, so switching it on after set-up takes effect for existing
    /// elements through ResetAllElement.
    /// </summary>
    public bool elementEnable;
    [LuaIgnore] public bool dragging;
    [LuaIgnore] public Vector2 contentStartPosition;
    [LuaIgnore] public Vector2 pointerStartLocalCursor;
    [LuaIgnore] public Vector2 prevPosition;
    /// <summary>
    /// Units per second. Sampled during a drag, then used up by the inertia or the spring in
    /// LateUpdate.
    /// </summary>
    [LuaIgnore] public Vector2 velocity;
    [LuaIgnore] public Rect viewRect;
    [LuaIgnore] public ScrollLayer? contentLayer;
    [LuaIgnore] public ScrollLayer[]? otherContentLayers;
    /// <summary>
    /// With centred anchors, (0, 0) shows the content's top left corner and (1, 1) its bottom
    /// right. A disabled axis stays 0.
    /// </summary>
    [LuaIgnore] public Vector2 normalizedPosition;
    [LuaIgnore] public bool inited;
    /// <summary>
    /// Frame of the last reported move; 0 means that no scroll is in progress, which is what lets
    /// onScrollStart fire again.
    /// </summary>
    [LuaIgnore] public int preScrollFrameCount;
    [LuaIgnore] public GameObject? lockGoTarget;
    [LuaIgnore] public bool lockGoTargetIgnoreTargetInView;
    [LuaIgnore] public Vector2 goPos;
    /// <summary>
    /// Duration of the running go-to in seconds; 0 means none, and IsActive relies on that to let
    /// drags through again.
    /// </summary>
    [LuaIgnore] public float goPosSpendTime;
    [LuaIgnore] public float goPosCrtTime;
    [LuaIgnore] public bool goPosDragDisable;

    private bool _reportedNoContent;

    /// <summary>The child named <paramref name="mainContentName"/> of <paramref name="contentRoot"/> (this object when null) becomes the main content, the others the parallax layers.</summary>
    public void InitContent(string mainContentName, Transform? contentRoot)
    {
        // Only direct children with a RectTransform count. Without a name match content keeps its
        // previous value, and of several matches the last one wins while the earlier ones land in
        // neither field.
        var root = contentRoot != null ? contentRoot : transform;
        var others = new List<RectTransform>();
        for (int i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i) is not RectTransform child) continue;
            if (child.name == mainContentName) content = child;
            else others.Add(child);
        }
        otherContents = others.ToArray();
    }

    public void ResetAllElement()
    {
        if (contentLayer != null) contentLayer.ResetAllElement();
        if (otherContentLayers != null)
            foreach (var l in otherContentLayers)
                if (l != null) l.ResetAllElement();
    }

    /// <summary>
    /// Gates dragging and the wheel, not LateUpdate: a go-to that disables drags still advances
    /// while this returns false.
    /// </summary>
    public bool IsActive() => isActiveAndEnabled && content != null && !(goPosDragDisable && goPosSpendTime > 0f);

    /// <summary>
    /// Ends inertia only; a timed go-to or a locked target carries on.
    /// </summary>
    public virtual void StopMovement() => velocity = Vector2.zero;

    protected override void Start() => Setup();

    protected override void OnDisable() => StopMovement();

    private bool Setup()
    {
        if (inited) return true;
        if (content == null)
        {
            // LogError is limited to once per view because Setup is retried by later calls until
            // content is assigned.
            if (!_reportedNoContent)
            {
                _reportedNoContent = true;
                Debug.LogError("ScrollLayers 未设置 content");
            }
            return false;
        }
        // Set before the layers are built, because adding them evaluates elements and can call
        // script handlers; a handler that calls back into this view must not start a second
        // set-up.
        inited = true;
        // Has to precede AddLayer, since each layer computes its start position and travel from
        // this rectangle. It is measured once, so a later resize is not picked up while inited
        // stays true.
        viewRect = ((RectTransform)transform).rect;
        contentLayer = AddLayer(content, elasticityBound);
        var layers = new List<ScrollLayer>();
        if (otherContents != null)
            foreach (var other in otherContents)
                if (other != null) layers.Add(AddLayer(other, Vector2.zero));
        otherContentLayers = layers.ToArray();
        prevPosition = content.anchoredPosition;
        normalizedPosition = contentLayer.GetNormalizedPositionByPosition(content.anchoredPosition, horizontal, vertical);
        return true;
    }

    /// <summary>
    /// Reuses a ScrollLayer already on the object. Geometry is set before the elements are
    /// collected, because their in-view ranges are computed from the layer's start position and
    /// travel.
    /// </summary>
    private ScrollLayer AddLayer(RectTransform rt, Vector2 bound)
    {
        var layer = rt.GetComponent<ScrollLayer>();
        if (layer == null) layer = rt.gameObject.AddComponent<ScrollLayer>();
        layer.Setup(this, rt, bound);
        layer.ResetAllElement();
        return layer;
    }

    // ----- geometry -----

    // The correction that brings the main content's inner region (after a trial move) back over the view.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (content == null || contentLayer == null) return Vector2.zero;
        var c = content.anchoredPosition + delta;
        var inner = contentLayer.viewSizeHalf;
        var v = viewRect;
        var o = Vector2.zero;
        if (horizontal)
        {
            // With a view from -500 to 500 and an inner half width of 950, a centre at 500 puts
            // the left edge at -450, so the correction is -50. An axis already covered gives
            // exactly 0, which LateUpdate takes as "no spring needed".
            float left = c.x - inner.x, right = c.x + inner.x;
            if (left > v.xMin) o.x = v.xMin - left;
            else if (right < v.xMax) o.x = v.xMax - right;
        }
        if (vertical)
        {
            float top = c.y + inner.y, bottom = c.y - inner.y;
            if (top < v.yMax) o.y = v.yMax - top;
            else if (bottom > v.yMin) o.y = v.yMin - bottom;
        }
        return o;
    }

    /// <summary>
    /// Shrinks an overshoot so that it approaches, but does not reach, the view size. For an
    /// overshoot of 100 in a view of 1000: 100 * 0.55 / 1000 + 1 = 1.055, and (1 - 1 / 1.055) *
    /// 1000 is about 52.
    /// </summary>
    private static float Rubber(float overStretching, float viewSize) =>
        MathF.Sign(overStretching) * (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize;

    /// <summary>Keeps the main content's full rectangle over the view; a disabled axis keeps its coordinate.</summary>
    public virtual Vector2 RestraintContentBound(Vector2 p) => Restrain(p, Vector2.zero);

    /// <summary>As <see cref="RestraintContentBound"/> with the edges moved inwards by the elastic margin.</summary>
    public virtual Vector2 RestraintElasticityBound(Vector2 p) => Restrain(p, elasticityBound);

    private Vector2 Restrain(Vector2 p, Vector2 bound)
    {
        if (content == null || contentLayer == null) return p;
        var current = content.anchoredPosition;
        // A disabled axis is pinned even when contentRestraint is off, so callers may pass any
        // value for it.
        if (!horizontal) p.x = current.x;
        if (!vertical) p.y = current.y;
        if (!contentRestraint) return p;
        var half = contentLayer.sizeHalf;
        var v = viewRect;
        if (horizontal)
        {
            // With a view from -500 to 500, a half width of 1000 and a request of 600, the result
            // is 500 for a bound of 0 and 450 for a bound of 50. The difference is the margin that
            // overscrolling may reveal.
            if (p.x - half.x + bound.x > v.xMin) p.x = v.xMin + half.x - bound.x;
            else if (p.x + half.x - bound.x < v.xMax) p.x = v.xMax - half.x + bound.x;
        }
        if (vertical)
        {
            if (p.y - half.y + bound.y > v.yMin) p.y = v.yMin + half.y - bound.y;
            else if (p.y + half.y - bound.y < v.yMax) p.y = v.yMax - half.y + bound.y;
        }
        return p;
    }

    /// <summary>Moves the main content (restrained), the parallax layers with it, and raises the callbacks.</summary>
    public virtual void SetContentAnchoredPosition(Vector2 p)
    {
        if (content == null || contentLayer == null) return;
        p = RestraintContentBound(p);
        // A request clamped back to the current position raises no callback and does not renew the
        // frame stamp, so pulling on against the limit lets the scroll end.
        if ((p - content.anchoredPosition).sqrMagnitude < Still) return;
        content.anchoredPosition = p;
        // Updated before the layers and callbacks, because both read it: the layers for their
        // place, the elements for their in-view test.
        normalizedPosition = contentLayer.GetNormalizedPositionByPosition(p, horizontal, vertical);
        if (otherContentLayers != null)
            foreach (var layer in otherContentLayers)
                if (layer != null && layer.rectTransform != null)
                    layer.rectTransform.anchoredPosition = layer.GetPositionByNormalizedPosition(normalizedPosition, horizontal, vertical);
        var n = new Vector3(normalizedPosition.x, normalizedPosition.y, 0f);
        if (onScrollStart != null)
        {
            // The stamp is still 0 only on the first move of a scroll, so the start is announced
            // once and ahead of the value change.
            if (preScrollFrameCount == 0) onScrollStart(n);
            preScrollFrameCount = Time.frameCount;
        }
        else if (onScrollEnd != null) preScrollFrameCount = Time.frameCount;
        onScrollValueChanged?.Invoke(n);
    }

    // ----- pointer -----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Pressing the button already halts a gliding content, before any drag begins.
        velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !Setup()) return;
        // Without a usable start point dragging stays false, and OnDrag then ignores the whole
        // gesture.
        if (!ParentPoint(eventData, out var local)) return;
        pointerStartLocalCursor = local;
        contentStartPosition = content!.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !dragging) return;
        if (!ParentPoint(eventData, out var local)) return;
        // Measured from the start of the drag rather than the last event, so clamping or
        // rubber-banding in between does not build up an error between pointer and content.
        var position = contentStartPosition + (local - pointerStartLocalCursor);
        var o = CalculateOffset(position - content!.anchoredPosition);
        // First puts the content exactly on the edge, then the lines below give back a shortened
        // part of the overshoot. The correction points inwards, hence the subtraction.
        position += o;
        if (o.x != 0f) position.x -= Rubber(o.x, viewRect.width);
        if (o.y != 0f) position.y -= Rubber(o.y, viewRect.height);
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Not gated by IsActive, so releasing the button ends the drag even if input was disabled
        // meanwhile. The sampled velocity is kept and becomes the glide.
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || !Setup()) return;
        var wheel = data.scrollDelta;
        // The wheel's y is reversed: a scrollDelta of (0, 1) at sensitivity 20 moves the content
        // by -20 on y.
        var delta = new Vector2(wheel.x, -wheel.y);
        if (vertical && !horizontal)
        {
            // With one axis enabled the stronger wheel direction drives it: a wheel of (3, 1) on a
            // vertical view becomes (0, 3).
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        SetContentAnchoredPosition(content!.anchoredPosition + delta * scrollSensitivity);
    }

    /// <summary>
    /// Works in the space of the content's parent, where differences between points can be added to
    /// the anchored position. Non-finite results are refused so that they never reach the content.
    /// </summary>
    private bool ParentPoint(PointerEventData eventData, out Vector2 local)
    {
        local = default;
        var parent = content == null ? null : content.parent;
        if (parent == null) return false;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, eventData.pressEventCamera, out local)
            && float.IsFinite(local.x) && float.IsFinite(local.y);
    }

    // ----- per frame -----

    protected override void LateUpdate()
    {
        if (content == null || !Setup()) return;
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        var position = content.anchoredPosition;
        if (!dragging && (offset.sqrMagnitude >= Still || velocity.sqrMagnitude >= Still))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                if (offset[axis] != 0f)
                {
                    float speed = velocity[axis];
                    // The spring replaces inertia on an axis that is out of bounds, starting from
                    // the current speed, so a fling runs into the margin and is drawn back
                    // smoothly.
                    position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, elasticity, float.PositiveInfinity, dt);
                    velocity[axis] = MathF.Abs(speed) < 1f ? 0f : speed;
                }
                else if (inertia)
                {
                    // The power makes the decay independent of the frame rate. At the default
                    // 0.135 and 60 frames per second the factor is about 0.967, so 1000 becomes
                    // 967 after one frame. Below 1 unit per second the axis stops.
                    float v = velocity[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else velocity[axis] = 0f;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0f)
        {
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            // Blends in a share of 10 * dt, about a sixth at 60 frames per second, which evens out
            // jerky input. Holding the pointer still lets the speed fade, so releasing then gives
            // little or no glide.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, MathF.Max(0f, 10f * dt)));
        }
        // Must follow the velocity sample, which needs the position from before this frame's move.
        if ((content.anchoredPosition - prevPosition).sqrMagnitude >= Still) prevPosition = content.anchoredPosition;
        GoStep(dt);
        ScrollEndStep();
    }

    private void ScrollEndStep()
    {
        if ((onScrollStart == null && onScrollEnd == null) || preScrollFrameCount == 0) return;
        // Waits for more than two frames without a move: after a last move in frame 100 the end is
        // raised in frame 103 at the earliest, so short gaps between drag events do not split a
        // scroll.
        if (Time.frameCount <= preScrollFrameCount + 2) return;
        // Cleared before the callback, so a handler that moves the content begins a new scroll.
        preScrollFrameCount = 0;
        onScrollEnd?.Invoke(new Vector3(normalizedPosition.x, normalizedPosition.y, 0f));
    }

    // ----- go-to -----

    public void GoPosition(Vector2 pos, float spendTime, float speed, bool dragDisableDuringGo, bool ignoreTargetInView)
    {
        if (!Setup() || !float.IsFinite(pos.x) || !float.IsFinite(pos.y)) return;
        velocity = Vector2.zero;
        var c = content!.anchoredPosition;
        var v = viewRect;
        // Skips the move when the distance to go lies strictly inside the view rectangle on both
        // axes. In a view from -500 to 500, a move of 300 is skipped and one of 600 is made.
        if (ignoreTargetInView && pos.x > c.x + v.xMin && pos.x < c.x + v.xMax && pos.y > c.y + v.yMin && pos.y < c.y + v.yMax) return;
        float duration = spendTime;
        if (speed != 0f)
        {
            // With a speed, spendTime only acts as an upper limit. A distance of 600 at speed 300
            // takes 2 seconds; a spendTime of 1.5 shortens that to 1.5, while 5 or 0 leaves it at
            // 2.
            float t = Vector2.Distance(c, pos) / speed;
            duration = spendTime != 0f && spendTime < t ? spendTime : t;
        }
        if (duration != 0f)
        {
            if ((c - pos).sqrMagnitude < Still) return;
            // Clamped inside the elastic margin, so that the spring does not pull the content away
            // from the goal afterwards.
            goPos = RestraintElasticityBound(pos);
            goPosSpendTime = duration;
            goPosDragDisable = dragDisableDuringGo;
            goPosCrtTime = 0f;
            return;
        }
        SetContentAnchoredPosition(RestraintElasticityBound(pos));
        goPosSpendTime = goPosCrtTime = 0f;
    }

    public void GoPosition(float x, float y, float spendTime, float speed, bool dragDisableDuringGo, bool ignoreTargetInView) =>
        GoPosition(new Vector2(x, y), spendTime, speed, dragDisableDuringGo, ignoreTargetInView);

    public void GoNormalizedPosition(float x, float y, float spendTime, float speed, bool dragDisableDuringGo, bool ignoreTargetInView)
    {
        if (!Setup()) return;
        GoPosition(contentLayer!.GetPositionByNormalizedPosition(new Vector2(x, y), horizontal, vertical), spendTime, speed, dragDisableDuringGo, ignoreTargetInView);
    }

    /// <summary>Centres the view on an object inside one of its layers.</summary>
    public void GoTarget(GameObject target, float spendTime, float speed, bool dragDisableDuringGo, bool ignoreTargetInView)
    {
        if (target == null || !Setup()) return;
        var owner = target.GetComponentInParent<ScrollLayers>(true);
        var layer = target.GetComponentInParent<ScrollLayer>(true);
        // Refuses targets whose nearest view is another one, such as a view nested in this one,
        // and targets outside any layer.
        if (owner != this || layer == null) return;
        var p = layer.transform.InverseTransformPoint(target.transform.position);
        // The content moves opposite to the target: a point at (300, -200) from the layer's centre
        // needs the position (-300, 200).
        GoPosition(new Vector2(-p.x, -p.y), spendTime, speed, dragDisableDuringGo, ignoreTargetInView);
    }

    /// <summary>
    /// Leaves the content where the go-to has brought it and lifts its block on dragging.
    /// </summary>
    public void ClearGoPosition() => goPosSpendTime = goPosCrtTime = 0f;

    /// <summary>
    /// A null target is ignored and does not release an existing lock; CancelLockGoTargget does
    /// that.
    /// </summary>
    public void LockGoTarget(GameObject target, bool ignoreTargetInView)
    {
        if (target == null) return;
        ClearGoPosition();
        lockGoTarget = target;
        lockGoTargetIgnoreTargetInView = ignoreTargetInView;
    }

    public void CancelLockGoTargget() => lockGoTarget = null;

    private void GoStep(float dt)
    {
        if (!ReferenceEquals(lockGoTarget, null))
        {
            // A target can still be referenced and yet compare equal to null. Its lock is then
            // dropped, and a timed go-to can proceed in the same frame.
            if (lockGoTarget == null) lockGoTarget = null;
            else
            {
                // Zero time and speed make this an immediate move, repeated each frame. GoPosition
                // also zeroes the velocity, so no glide builds up under a lock.
                GoTarget(lockGoTarget, 0f, 0f, false, lockGoTargetIgnoreTargetInView);
                return;
            }
        }
        if (!(goPosSpendTime > 0f) || !(goPosSpendTime > goPosCrtTime)) return;
        goPosCrtTime += dt;
        var current = content!.anchoredPosition;
        Vector2 next;
        // Reaching the duration exactly ends the go-to too, so a finished go-to never keeps drags disabled.
        if (goPosSpendTime > goPosCrtTime) next = current + (goPos - current) * Mathf.Clamp01(goPosCrtTime / goPosSpendTime);
        else
        {
            next = goPos;
            goPosSpendTime = goPosCrtTime = 0f;
        }
        SetContentAnchoredPosition(next);
    }
}
