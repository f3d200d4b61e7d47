/*
 * Turns pointer events into movement of a target in world space and passes each stage on through
 * delegates. OnBeginDrag picks the moving transform, the target itself or a copy, and stores the
 * offset between pointer and element. OnDrag applies that offset, clamps to the range from
 * UpdateArea and reports; OnEndDrag reads the final position, reverts if asked, drops the copy and
 * reports last. The moving transform links the three calls: OnDrag does nothing while it is null.
 * Delegates receive the original target even when a copy is moving.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// Makes one UI element draggable: the target (or a fresh copy of it) follows the pointer,
/// optionally confined to an area, optionally snaps back on release, and reports begin, move, end
/// and click. The drag calls read only the event's screen position and its press camera, so a
/// caller may drive them with pointer events it builds itself.
/// </summary>
[LuaExpose]
public class DragHandler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    [LuaExpose]
    public enum AreaRestrictType
    {
        Pivot = 0,
        Rect = 1,
    }

    public Delegates.D_GO? onClick;
    public Delegates.D_GOV3Obj? onBeginDrag;
    public Delegates.D_GOV3Obj? onDrag;
    public Delegates.D_GOV3Obj? onEndDrag;
    public Delegates.D_GOV3Obj? onBeginDragLocal;
    public Delegates.D_GOV3Obj? onDragLocal;
    public Delegates.D_GOV3Obj? onEndDragLocal;
    public bool dragEnabled = true;
    public bool clickEnabled = true;
    public RectTransform? area;
    public AreaRestrictType areaRestrictType = AreaRestrictType.Rect;
    public GameObject? target;
    public bool copy;
    public bool revertOnEndDrag = true;
    public object? data;

    private Transform? _dragTargetTrans;
    /// <summary>
    /// The area the range was last measured for; UpdateArea compares against it.
    /// </summary>
    private RectTransform? _crtArea;
    private Vector2 _rangeMin;
    private Vector2 _rangeMax;
    private Vector3 _mousePositionOnDragStart;
    private Vector3 _offsetOnDragStart;
    private bool _isDraging;
    private GameObject? _copyObject;
    private bool _warnedNoCamera;
    private readonly Vector3[] _corners = new Vector3[4];

    [LuaIgnore] public bool IsDraging => _isDraging;
    [LuaIgnore] public Vector2 RangeMin => _rangeMin;
    [LuaIgnore] public Vector2 RangeMax => _rangeMax;

    /// <summary>The copy being dragged, while there is one.</summary>
    [LuaIgnore] public GameObject? CopyObject => _copyObject == null ? null : _copyObject;

    protected override void Start()
    {
        if (target == null) target = gameObject;
    }

    protected override void OnDestroy() => Clear();

    /// <summary>
    /// Falls back to the own object on first use, so the drag calls work even before Start has run.
    /// </summary>
    private GameObject Target
    {
        get
        {
            if (target == null) target = gameObject;
            return target!;
        }
    }

    /// <summary>Recomputes the allowed world range of the moving position; the range is kept per area object.</summary>
    public void UpdateArea()
    {
        // A range is reused while area is the same object. After the area moved or changed size,
        // set area to null and call this once before setting it again to have it measured anew.
        if (ReferenceEquals(area, _crtArea)) return;
        _crtArea = area;
        if (area == null) return;
        area.GetWorldCorners(_corners);
        _rangeMin = new Vector2(_corners[0].x, _corners[0].y);
        _rangeMax = new Vector2(_corners[2].x, _corners[2].y);
        if (areaRestrictType != AreaRestrictType.Rect || Target.transform is not RectTransform rt) return;
        // Shrinks the range by the element's extent around its pivot so that its edges stay
        // inside. For an area from x 0 to 500 and a centred element 100 wide, the pivot may run
        // from 50 to 450; in Pivot mode it runs from 0 to 500.
        var r = rt.rect;
        var min = rt.TransformVector(new Vector3(r.xMin, r.yMin, 0f));
        var max = rt.TransformVector(new Vector3(r.xMax, r.yMax, 0f));
        _rangeMin -= new Vector2(min.x, min.y);
        _rangeMax -= new Vector2(max.x, max.y);
    }

    /// <summary>The pointer's world point through the press camera; false (with one warning) when the press has none.</summary>
    private bool PointerWorld(PointerEventData eventData, out Vector3 point)
    {
        var cam = eventData == null ? null : eventData.pressEventCamera;
        if (cam == null)
        {
            point = Vector3.zero;
            if (!_warnedNoCamera) Debug.LogWarning($"DragHandler: the pointer event on \"{name}\" has no press camera; the drag is ignored");
            _warnedNoCamera = true;
            return false;
        }
        var p = eventData!.position;
        point = cam!.ScreenToWorldPoint(new Vector3(p.x, p.y, 0f));
        return true;
    }

    private Vector3 LocalPosition(Vector3 world)
    {
        // A copy may hang under the canvas, so its own local position would be in another space.
        // Converting through the target's parent gives values that compare with the target's.
        var parent = Target.transform.parent;
        if (copy && parent != null) return parent!.InverseTransformPoint(world);
        return _dragTargetTrans == null ? Vector3.zero : _dragTargetTrans!.localPosition;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!dragEnabled) return;
        if (!PointerWorld(eventData, out var p)) return;
        UpdateArea();
        _isDraging = true;
        // Removes a copy left from an earlier drag before a new one is made.
        Clear();
        var t = Target;
        if (copy)
        {
            _copyObject = Instantiate(t, t.transform.parent, true);
            _dragTargetTrans = _copyObject!.transform;
            var canvas = t.GetComponentInParent<Canvas>(true);
            // Moving the copy under the canvas takes it out of the target's parent, while its
            // world position is kept.
            if (canvas != null) _dragTargetTrans.SetParent(canvas!.transform, true);
        }
        else _dragTargetTrans = t.transform;
        _mousePositionOnDragStart = p;
        // Keeps the grip point: pressed at x 10 with the element at 8, the offset is 2, and a
        // pointer at 30 puts the element at 28.
        _offsetOnDragStart = p - _dragTargetTrans.position;
        var world = _dragTargetTrans.position;
        onBeginDrag?.Invoke(t, world, data!);
        onBeginDragLocal?.Invoke(t, LocalPosition(world), data!);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragEnabled || _dragTargetTrans == null) return;
        if (!PointerWorld(eventData, out var p)) return;
        var q = p - _offsetOnDragStart;
        if (area != null)
        {
            // The upper bound is applied last, so it wins when the element is larger than the area
            // and the minimum exceeds the maximum.
            q.x = MathF.Min(MathF.Max(q.x, _rangeMin.x), _rangeMax.x);
            q.y = MathF.Min(MathF.Max(q.y, _rangeMin.y), _rangeMax.y);
        }
        var moving = _dragTargetTrans!;
        // No event is raised without movement, for instance while the pointer pushes on against
        // the edge of the area.
        if ((q - moving.position).sqrMagnitude < 1e-10f) return;
        moving.position = q;
        onDrag?.Invoke(Target, q, data!);
        onDragLocal?.Invoke(Target, LocalPosition(q), data!);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!dragEnabled) return;
        if (!PointerWorld(eventData, out _)) return;
        _isDraging = false;
        var t = Target;
        var began = _dragTargetTrans != null;
        var moving = began ? _dragTargetTrans! : t.transform;
        // Read before the revert and before the copy is destroyed, so listeners learn where the
        // release happened.
        var world = moving.position;
        var localRaw = moving.localPosition;
        // Start pointer minus offset is the element's position at the start, 10 - 2 = 8 in the
        // example above. A copy needs no revert because the target didn't move.
        if (began && revertOnEndDrag && !copy) t.transform.position = _mousePositionOnDragStart - _offsetOnDragStart;
        var parent = t.transform.parent;
        var local = copy && parent != null ? parent!.InverseTransformPoint(world) : localRaw;
        Clear();
        // State is reset before the delegates run, so a listener finds the drag finished.
        _dragTargetTrans = null;
        onEndDrag?.Invoke(t, world, data!);
        onEndDragLocal?.Invoke(t, local, data!);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // While a drag is running, a click is not reported.
        if (clickEnabled && !_isDraging) onClick?.Invoke(gameObject);
    }

    private void Clear()
    {
        if (_copyObject != null) Destroy(_copyObject!);
        _copyObject = null;
    }
}
