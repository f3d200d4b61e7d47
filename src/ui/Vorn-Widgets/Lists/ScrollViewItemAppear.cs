/*
 * Plays the delayed entrance of a grid item as a small sequence: Configure stores the settings,
 * InitAppear starts the wait, Delay parks the item and puts it back, and AppearStart runs the
 * start callback and then the tween for the chosen style. The start callback is where
 * ScrollViewItem binds its data, so it comes before the item becomes visible in place. Each
 * callback field is cleared before its call and so fires once per Configure. A non-null _delayCor
 * means that the item is parked and that _initPos holds its real place; AppearBreak cancels
 * whichever stage is running.
 */
using System.Collections;
using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Widgets;

/// <summary>
/// The entrance of one grid list item: parks the item off screen for a delay, then scales,
/// slides or fades it in (<see cref="ScrollView.ItemAppearStyle"/>).
/// </summary>
public class ScrollViewItemAppear : Behaviour
{
    private static readonly Vector3 _parked = new(1000000f, 0f, 0f);

    internal ScrollViewItem? scrollViewItem;
    private float _delayTime;
    private float _appearTime;
    private ScrollView.ItemAppearStyle _style;
    private Action? _appearStartCallBack;
    private Action? _appearEndCallBack;
    private bool _started;
    private Tween? _scaleTweener, _moveTweener, _alphaTweener;
    private Coroutine? _delayCor;
    private Vector3 _initPos;
    private Vector3 _hidePos;

    /// <summary>
    /// Tells ScrollViewItem whether Start has passed, and so whether it must call InitAppear
    /// itself.
    /// </summary>
    internal bool Started => _started;

    internal void Configure(float delay, float time, ScrollView.ItemAppearStyle showStyle, Action? onStart, Action? onEnd)
    {
        _delayTime = delay;
        _appearTime = time;
        _style = showStyle;
        _appearStartCallBack = onStart;
        _appearEndCallBack = onEnd;
    }

    public void Appear(float delayTime, float appearTime, ScrollView.ItemAppearStyle style, Action? appearStartCallBack = null, Action? appearEndCallBack = null)
    {
        Configure(delayTime, appearTime, style, appearStartCallBack, appearEndCallBack);
        // Before Start the settings are only stored, and Start picks them up.
        if (_started) InitAppear();
    }

    protected override void Start()
    {
        _started = true;
        // A component that was added but not given a positive delay stays idle here.
        if (_delayTime > 0f) InitAppear();
    }

    public void InitAppear()
    {
        // Puts a parked item back first; otherwise a restart during the wait would make Delay
        // record the parked x of 1000000 as the item's real place.
        FinalizeAppearDelay();
        // An inactive object can't run a coroutine, so there the wait is skipped and the entrance
        // starts at once.
        if (_delayTime > 0f && gameObject.activeInHierarchy) _delayCor = StartCoroutine(Delay());
        else AppearStart();
    }

    private IEnumerator Delay()
    {
        // _initPos has to be read before the item is parked, since every way out of the wait
        // restores the position from it.
        _initPos = transform.localPosition;
        _hidePos = _parked;
        transform.localPosition = _hidePos;
        yield return new WaitForSeconds(_delayTime);
        transform.localPosition = _initPos;
        _hidePos = Vector3.zero;
        // Cleared before AppearStart, so that a callback that restarts or disables the item
        // doesn't find a delay that is already over.
        _delayCor = null;
        AppearStart();
    }

    private void AppearStart()
    {
        // Taken out of the field before the call, so a restart from inside the callback can't run
        // it again.
        var onStart = _appearStartCallBack;
        _appearStartCallBack = null;
        onStart?.Invoke();
        switch (_style)
        {
            case ScrollView.ItemAppearStyle.Popup:
                ClearScaleTweener();
                // Starts at one hundredth of full size; the OutBack ease overshoots full size a
                // little before settling on it.
                transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
                _scaleTweener = transform.ScaleTo(Vector3.one, _appearTime).SetEase(Ease.OutBack).OnComplete(() => { End(); _scaleTweener = null; });
                break;
            case ScrollView.ItemAppearStyle.MoveFromUp or ScrollView.ItemAppearStyle.MoveFromDown or ScrollView.ItemAppearStyle.MoveFromLeft or ScrollView.ItemAppearStyle.MoveFromRight
                or ScrollView.ItemAppearStyle.MoveFromUp_EASE_OUT or ScrollView.ItemAppearStyle.MoveFromDown_EASE_OUT
                or ScrollView.ItemAppearStyle.MoveFromLeft_EASE_OUT or ScrollView.ItemAppearStyle.MoveFromRight_EASE_OUT:
            {
                ClearMoveTweener();
                // The resting place must be read before the item is moved to its starting point,
                // as it is the target of the tween.
                var end = transform.localPosition;
                transform.localPosition = TweenAppearPos(_style);
                var t = transform.LocalMoveTo(end, _appearTime);
                // The ease depends on the numeric value of the style, so renumbering the members
                // of ItemAppearStyle changes which moves overshoot.
                if ((int)_style >= 12) t.SetEase(Ease.OutBack);
                _moveTweener = t.OnComplete(() => { End(); _moveTweener = null; });
                break;
            }
            case ScrollView.ItemAppearStyle.Gradient:
            {
                ClearAlphaTweener();
                var group = GetComponent<CanvasGroup>();
                if (group == null) group = gameObject.AddComponent<CanvasGroup>();
                // A group that an earlier fade left disabled would hide this fade.
                group!.enabled = true;
                group.alpha = 0f;
                _alphaTweener = group.FadeTo(1f, _appearTime).OnComplete(() => { End(); _alphaTweener = null; });
                break;
            }
            // Styles without an animation, Undefined among them, finish at once: the item was
            // bound above and only the end callback remains.
            default:
                End();
                break;
        }
    }

    private void End()
    {
        var onEnd = _appearEndCallBack;
        _appearEndCallBack = null;
        onEnd?.Invoke();
    }

    /// <summary>Where a move entrance starts, from the item's current local position.</summary>
    public virtual Vector3 TweenAppearPos(ScrollView.ItemAppearStyle showStyle)
    {
        // The start lies one viewport plus one cell away from the resting place. With a viewport
        // height of 400, a cell height of 100 and an item at y = -50, MoveFromUp starts at y = 450
        // and MoveFromDown at y = -550. Without a list both sizes count as zero, so the item
        // starts where it ends.
        var p = transform.localPosition;
        var list = scrollViewItem == null ? null : scrollViewItem!.scrollView;
        var v = list == null ? Vector2.zero : list!.viewportSizeValue;
        var c = list == null ? Vector2.zero : list!.cellSizeValue;
        return showStyle switch
        {
            ScrollView.ItemAppearStyle.MoveFromUp or ScrollView.ItemAppearStyle.MoveFromUp_EASE_OUT => new Vector3(p.x, p.y + v.y + c.y, p.z),
            ScrollView.ItemAppearStyle.MoveFromDown or ScrollView.ItemAppearStyle.MoveFromDown_EASE_OUT => new Vector3(p.x, p.y - v.y - c.y, p.z),
            ScrollView.ItemAppearStyle.MoveFromLeft or ScrollView.ItemAppearStyle.MoveFromLeft_EASE_OUT => new Vector3(p.x - v.x - c.x, p.y, p.z),
            ScrollView.ItemAppearStyle.MoveFromRight or ScrollView.ItemAppearStyle.MoveFromRight_EASE_OUT => new Vector3(p.x + v.x + c.x, p.y, p.z),
            _ => Vector3.zero,
        };
    }

    /// <summary>
    /// Detaches the completion callback before the kill, so that completing a tween here doesn't
    /// fire the end callback; AppearBreak decides that separately through triggerEnd. The field is
    /// emptied first and a null tween is accepted.
    /// </summary>
    private static void Clear(ref Tween? tween, bool complete)
    {
        var t = tween;
        tween = null;
        if (t == null) return;
        t.OnComplete(null);
        if (!t.IsComplete()) t.Kill(complete);
    }

    public void ClearScaleTweener(bool complete = false) => Clear(ref _scaleTweener, complete);

    public void ClearMoveTweener(bool complete = false) => Clear(ref _moveTweener, complete);

    public void ClearAlphaTweener(bool complete = false)
    {
        // The field is non-null only until the fade completes, so a group is disabled just when
        // its fade is cut short; a disabled group no longer dims the item.
        if (_alphaTweener != null)
        {
            var group = GetComponent<CanvasGroup>();
            if (group != null) group!.enabled = false;
        }
        Clear(ref _alphaTweener, complete);
    }

    public void FinalizeAppearDelay()
    {
        // Without a pending delay _initPos may be stale, so the position is left alone.
        if (_delayCor == null) return;
        transform.localPosition = _initPos;
        _hidePos = Vector3.zero;
        var c = _delayCor;
        _delayCor = null;
        StopCoroutine(c);
    }

    public void AppearBreak(bool triggerEnd)
    {
        // The delay goes first, then the tweens, which are asked to complete so that the item
        // isn't left half scaled or halfway along its path. A start callback still waiting is not
        // run; the caller has to bind the item itself or configure a new entrance.
        FinalizeAppearDelay();
        ClearAlphaTweener(true);
        ClearMoveTweener(true);
        ClearScaleTweener(true);
        if (triggerEnd) End();
    }

    // A delay cut short by deactivation: the item goes back to its place and is bound (the start
    // callback), without the tween.
    protected override void OnDisable()
    {
        // Applies to the waiting stage only: a running tween is left alone, and the end callback
        // isn't fired.
        if (_delayCor == null) return;
        _delayCor = null;
        transform.localPosition = _initPos;
        _hidePos = Vector3.zero;
        var onStart = _appearStartCallBack;
        _appearStartCallBack = null;
        onStart?.Invoke();
    }

    protected override void OnDestroy() => FinalizeAppearDelay();
}
