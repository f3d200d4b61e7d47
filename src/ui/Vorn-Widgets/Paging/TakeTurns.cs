using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Widgets;

/// <summary>
/// A horizontal banner carousel: one banner shown, its neighbours waiting just outside left and
/// right; it turns to the next banner every <see cref="turnTime"/> seconds after the last turn
/// ended, and one banner back or forward after a horizontal drag. An optional marker moves onto
/// the indicator dot of the banner shown.
/// </summary>
public class TakeTurns : Behaviour, IDragHandler, IEndDragHandler
{
    public float turnTime;
    public GameObject[]? turnGos;
    public float space;

    /// <summary>Duration of a turn in seconds.</summary>
    public float seed;

    /// <summary>Banner movement per unit of pointer movement while dragging.</summary>
    public float dragSeed;

    public GameObject[]? indexTargetGo;
    public GameObject? indexGo;
    public Vector3 indexOffset;

    private float _nowTurnTime;
    private bool _isIndexGo;
    private int _index;
    private float _trunGoWidth;
    private float _changedx;
    private bool _isPlay;

    private int Count => turnGos == null ? 0 : turnGos.Length;

    /// <summary>The banner counter (modulo the number of banners when used).</summary>
    public int CurrentIndex => _index;

    protected override void Start()
    {
        _index = 0;
        _changedx = 0f;
        if (Count == 0)
        {
            var image = GetComponent<Image>();
            if (image != null) image!.raycastTarget = false;
            return;
        }
        _trunGoWidth = ((RectTransform)turnGos![0].transform).sizeDelta.x;
        _isIndexGo = indexGo != null && indexTargetGo != null && indexTargetGo.Length == Count;
        Turn(0, 0f);
    }

    private Transform? Banner(int k)
    {
        var go = turnGos![((k % Count) + Count) % Count];
        return go == null ? null : go.transform;
    }

    private void Turn(int k, float duration)
    {
        var n = Count;
        var old = _index;
        var backwards = k < old;
        _isPlay = true;
        _index = k < 0 ? k + n : k;
        var offside = _trunGoWidth + space;
        var current = Banner(k);
        if (n >= 3)
        {
            Move(Banner(k - 1), -offside, backwards ? 0f : duration);
            Move(Banner(k + 1), offside, backwards ? duration : 0f);
        }
        else if (n == 2)
        {
            // The other banner is both neighbours: it only leaves, and then waits on the right.
            var other = Banner(k + 1);
            if (other != null && duration > 0f && current != null)
            {
                var from = backwards ? -offside : offside;
                var p = current!.localPosition;
                if (Math.Sign(p.x) != Math.Sign(from)) current.localPosition = new Vector3(from, p.y, p.z);
            }
            var leave = Move(other, backwards ? offside : -offside, duration);
            if (leave != null) leave.OnComplete(() => Place(other, offside));
            else Place(other, offside);
        }
        var arrive = Move(current, 0f, duration);
        if (arrive != null) arrive.OnComplete(EndTurn);
        else EndTurn();
        if (_isIndexGo)
        {
            var dot = indexTargetGo![((k % n) + n) % n];
            if (dot != null)
            {
                var t = indexGo!.transform;
                t.position = dot.transform.position;
                t.localPosition += indexOffset;
            }
        }
    }

    private static void Place(Transform? t, float x)
    {
        if (t == null) return;
        var p = t!.localPosition;
        t.localPosition = new Vector3(x, p.y, p.z);
    }

    private static Tween? Move(Transform? t, float x, float duration)
    {
        if (t == null) return null;
        return t!.LocalMoveXTo(x, duration);
    }

    private void EndTurn()
    {
        _isPlay = false;
        _nowTurnTime = 0f;
    }

    protected override void Update()
    {
        if (turnTime <= 0f || _isPlay || Count < 2) return;
        _nowTurnTime += Time.deltaTime;
        if (_nowTurnTime > turnTime) Turn(_index + 1, seed);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var dx = eventData.delta.x;
        if (_isPlay || dx == 0f || Count < 2) return;
        var t = _changedx + dx;
        if (MathF.Abs(t * dragSeed) >= _trunGoWidth)
        {
            EndDrag();
            return;
        }
        _changedx = t;
        foreach (var go in turnGos!)
        {
            if (go == null) continue;
            var p = go.transform.localPosition;
            go.transform.localPosition = new Vector3(p.x + dragSeed * dx, p.y, p.z);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    private void EndDrag()
    {
        if (_changedx == 0f) return;
        Turn(_changedx > 0f ? _index - 1 : _index + 1, seed);
        _changedx = 0f;
    }
}
