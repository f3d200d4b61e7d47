using Vorn;
using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.RepairBlock;

/// <summary>
/// Makes a UI element draggable for the block-repair play. With <see cref="copy"/> a clone is dragged
/// and stays where it was dropped until the scripts send it back onto the target
/// (<see cref="SetDragHandlerCopyPos"/>) or remove it (<see cref="SetDragHandlerCopyClear"/>); every drag
/// moment is reported for the target and again for the copy.
/// </summary>
[LuaExpose]
public sealed class RBlockDragHandler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>What the drag area confines.</summary>
    [LuaExpose]
    public enum AreaRestrictType
    {
        /// <summary>The position stays inside.</summary>
        Pivot = 0,
        /// <summary>The target's whole rectangle stays inside.</summary>
        Rect = 1,
    }

    private const float Still = 9.99999944e-11f;

    public Delegates.D_GO? onClick;
    public Delegates.D_GOV3Obj? onBeginDrag, onDrag, onEndDrag;
    public Delegates.D_GOV3Obj? onBeginDragCopy, onDragCopy, onEndDragCopy;
    public Delegates.D_GOV3Obj? onBeginDragLocal, onDragLocal, onEndDragLocal;
    public Delegates.D_GOV3Obj? onBeginDragLocalCopy, onDragLocalCopy, onEndDragLocalCopy;
    public bool dragEnabled = true;
    public bool clickEnabled = true;
    public RectTransform? area;
    public AreaRestrictType areaRestrictType = AreaRestrictType.Rect;
    public GameObject? target;
    public bool copy;
    public bool revertOnEndDrag = true;
    public object? data;
    [LuaIgnore] public Transform? dragTargetTrans;
    [LuaIgnore] public RectTransform? crtArea;
    [LuaIgnore] public Vector2 rangeMin;
    [LuaIgnore] public Vector2 rangeMax;
    [LuaIgnore] public Vector3 mousePositionOnDragStart;
    [LuaIgnore] public Vector3 offsetOnDragStart;
    [LuaIgnore] public bool isDraging;

    private GameObject? _copyObject;
    private readonly Vector3[] _corners = new Vector3[4];

    protected override void Start()
    {
        if (target == null) target = gameObject;
    }

    protected override void OnDestroy() => Clear();

    /// <summary>Recomputes the allowed world range of the moving position; the range is kept per area object.</summary>
    public void UpdateArea()
    {
        if (ReferenceEquals(area, crtArea) || (area == null && crtArea == null)) return;
        crtArea = area;
        if (area == null) return;
        area.GetWorldCorners(_corners);
        rangeMin = new Vector2(_corners[0].x, _corners[0].y);
        rangeMax = new Vector2(_corners[2].x, _corners[2].y);
        if (areaRestrictType != AreaRestrictType.Rect || target == null || target.transform is not RectTransform rt) return;
        var r = rt.rect;
        var min = rt.TransformVector(new Vector3(r.xMin, r.yMin, 0f));
        var max = rt.TransformVector(new Vector3(r.xMax, r.yMax, 0f));
        rangeMin -= new Vector2(min.x, min.y);
        rangeMax -= new Vector2(max.x, max.y);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!dragEnabled) return;
        if (target == null) target = gameObject;
        UpdateArea();
        isDraging = true;
        Clear();
        if (copy)
        {
            _copyObject = Instantiate(target);
            var t = _copyObject.transform;
            var canvas = target.GetComponentInParent<Canvas>();
            if (canvas != null) t.SetParent(canvas.transform, true);
            t.localScale = Vector3.one;
            t.position = target.transform.position;
            dragTargetTrans = t;
        }
        else dragTargetTrans = target.transform;
        var p = PointerWorld(eventData);
        mousePositionOnDragStart = p;
        offsetOnDragStart = p - dragTargetTrans.position;
        Report(onBeginDrag, onBeginDragCopy, onBeginDragLocal, onBeginDragLocalCopy);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragEnabled || dragTargetTrans == null) return;
        var q = PointerWorld(eventData) - offsetOnDragStart;
        if (crtArea != null)
        {
            q.x = Math.Min(Math.Max(q.x, rangeMin.x), rangeMax.x);
            q.y = Math.Min(Math.Max(q.y, rangeMin.y), rangeMax.y);
        }
        if ((q - dragTargetTrans.position).sqrMagnitude < Still) return;
        dragTargetTrans.position = q;
        Report(onDrag, onDragCopy, onDragLocal, onDragLocalCopy);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragEnabled) return;
        isDraging = false;
        if (revertOnEndDrag && !copy && target != null) target.transform.position = mousePositionOnDragStart - offsetOnDragStart;
        Report(onEndDrag, onEndDragCopy, onEndDragLocal, onEndDragLocalCopy);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (clickEnabled && !isDraging) onClick?.Invoke(gameObject);
    }

    /// <summary>Sends the copy back onto the target at <paramref name="moveSpeed"/> world units per second, then removes it.</summary>
    public void SetDragHandlerCopyPos(float moveSpeed)
    {
        // Without a copy (no copying, before the first drag, after a clear) there is nothing to send back.
        if (_copyObject == null || target == null) return;
        var t = _copyObject.transform;
        var parent = t.parent;
        var d = parent != null ? parent.InverseTransformPoint(target.transform.position) : target.transform.position;
        var local = t.localPosition;
        if (local.x == d.x && local.y == d.y) return;
        t.KillTweens(true);
        if (_copyObject == null) return;
        var distance = new Vector2(local.x - d.x, local.y - d.y).magnitude;
        if (moveSpeed > 0f && distance > 0.01f)
        {
            enabled = false;
            t.LocalMoveTo(new Vector3(d.x, d.y, local.z), distance / moveSpeed).SetEase(Ease.Linear).OnComplete(() =>
            {
                enabled = true;
                Clear();
            });
            return;
        }
        Clear();
    }

    public void SetDragHandlerCopyClear()
    {
        enabled = true;
        Clear();
    }

    /// <summary>With copying, destroys the copy when there is one.</summary>
    [LuaIgnore]
    public void Clear()
    {
        if (!copy || _copyObject == null) return;
        Destroy(_copyObject);
        _copyObject = null;
        if (dragTargetTrans != null && target != null && dragTargetTrans != target.transform) dragTargetTrans = null;
    }

    private static Vector3 PointerWorld(PointerEventData e)
    {
        var cam = e.pressEventCamera;
        var sp = new Vector3(e.position.x, e.position.y, 0f);
        return cam != null ? cam.ScreenToWorldPoint(sp) : sp;
    }

    // The four reports of a drag moment: target, copy, local, local copy.
    private void Report(Delegates.D_GOV3Obj? plain, Delegates.D_GOV3Obj? ofCopy, Delegates.D_GOV3Obj? local, Delegates.D_GOV3Obj? localCopy)
    {
        if (target == null || dragTargetTrans == null) return;
        var p = dragTargetTrans.position;
        plain?.Invoke(target, p, data!);
        if (copy && _copyObject != null) ofCopy?.Invoke(_copyObject, p, data!);
        var targetParent = target.transform.parent;
        // A target without a parent has no parent space: its local reports carry world positions.
        var inParent = targetParent != null ? targetParent.InverseTransformPoint(p) : p;
        local?.Invoke(target, copy && _copyObject != null && targetParent != null ? inParent : dragTargetTrans.localPosition, data!);
        if (copy && _copyObject != null) localCopy?.Invoke(_copyObject, inParent, data!);
    }
}
