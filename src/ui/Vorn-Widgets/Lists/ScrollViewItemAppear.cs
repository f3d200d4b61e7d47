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
    private static readonly Vector3 Parked = new(1000000f, 0f, 0f);

    internal ScrollViewItem? scrollViewItem;
    private float delayTime;
    private float appearTime;
    private ScrollView.ItemAppearStyle style;
    private Action? appearStartCallBack;
    private Action? appearEndCallBack;
    private bool started;
    private Tween? scaleTweener, moveTweener, alphaTweener;
    private Coroutine? delayCor;
    private Vector3 initPos;
    private Vector3 hidePos;

    internal bool Started => started;

    internal void Configure(float delay, float time, ScrollView.ItemAppearStyle showStyle, Action? onStart, Action? onEnd)
    {
        delayTime = delay;
        appearTime = time;
        style = showStyle;
        appearStartCallBack = onStart;
        appearEndCallBack = onEnd;
    }

    public void Appear(float delayTime, float appearTime, ScrollView.ItemAppearStyle style, Action? appearStartCallBack = null, Action? appearEndCallBack = null)
    {
        Configure(delayTime, appearTime, style, appearStartCallBack, appearEndCallBack);
        if (started) InitAppear();
    }

    protected override void Start()
    {
        started = true;
        if (delayTime > 0f) InitAppear();
    }

    public void InitAppear()
    {
        FinalizeAppearDelay();
        if (delayTime > 0f && gameObject.activeInHierarchy) delayCor = StartCoroutine(Delay());
        else AppearStart();
    }

    private IEnumerator Delay()
    {
        initPos = transform.localPosition;
        hidePos = Parked;
        transform.localPosition = hidePos;
        yield return new WaitForSeconds(delayTime);
        transform.localPosition = initPos;
        hidePos = Vector3.zero;
        delayCor = null;
        AppearStart();
    }

    private void AppearStart()
    {
        var onStart = appearStartCallBack;
        appearStartCallBack = null;
        onStart?.Invoke();
        switch (style)
        {
            case ScrollView.ItemAppearStyle.Popup:
                ClearScaleTweener();
                transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
                scaleTweener = transform.ScaleTo(Vector3.one, appearTime).SetEase(Ease.OutBack).OnComplete(() => { End(); scaleTweener = null; });
                break;
            case ScrollView.ItemAppearStyle.MoveFromUp or ScrollView.ItemAppearStyle.MoveFromDown or ScrollView.ItemAppearStyle.MoveFromLeft or ScrollView.ItemAppearStyle.MoveFromRight
                or ScrollView.ItemAppearStyle.MoveFromUp_EASE_OUT or ScrollView.ItemAppearStyle.MoveFromDown_EASE_OUT
                or ScrollView.ItemAppearStyle.MoveFromLeft_EASE_OUT or ScrollView.ItemAppearStyle.MoveFromRight_EASE_OUT:
            {
                ClearMoveTweener();
                var end = transform.localPosition;
                transform.localPosition = TweenAppearPos(style);
                var t = transform.LocalMoveTo(end, appearTime);
                if ((int)style >= 12) t.SetEase(Ease.OutBack);
                moveTweener = t.OnComplete(() => { End(); moveTweener = null; });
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
                alphaTweener = group.FadeTo(1f, appearTime).OnComplete(() => { End(); alphaTweener = null; });
                break;
            }
            default:
                End();
                break;
        }
    }

    private void End()
    {
        var onEnd = appearEndCallBack;
        appearEndCallBack = null;
        onEnd?.Invoke();
    }

    /// <summary>Where a move entrance starts, from the item's current local position.</summary>
    public virtual Vector3 TweenAppearPos(ScrollView.ItemAppearStyle showStyle)
    {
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

    private static void Clear(ref Tween? tween, bool complete)
    {
        var t = tween;
        tween = null;
        if (t == null) return;
        t.OnComplete(null);
        if (!t.IsComplete()) t.Kill(complete);
    }

    public void ClearScaleTweener(bool complete = false) => Clear(ref scaleTweener, complete);

    public void ClearMoveTweener(bool complete = false) => Clear(ref moveTweener, complete);

    public void ClearAlphaTweener(bool complete = false)
    {
        if (alphaTweener != null)
        {
            var group = GetComponent<CanvasGroup>();
            if (group != null) group!.enabled = false;
        }
        Clear(ref alphaTweener, complete);
    }

    public void FinalizeAppearDelay()
    {
        if (delayCor == null) return;
        transform.localPosition = initPos;
        hidePos = Vector3.zero;
        var c = delayCor;
        delayCor = null;
        StopCoroutine(c);
    }

    public void AppearBreak(bool triggerEnd)
    {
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
        if (delayCor == null) return;
        delayCor = null;
        transform.localPosition = initPos;
        hidePos = Vector3.zero;
        var onStart = appearStartCallBack;
        appearStartCallBack = null;
        onStart?.Invoke();
    }

    protected override void OnDestroy() => FinalizeAppearDelay();
}
