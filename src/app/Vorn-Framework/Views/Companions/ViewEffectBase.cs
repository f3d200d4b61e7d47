using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Framework;

/// <summary>
/// What the appear and disappear effects share: the view and its background, the end action
/// (run at most once), the three running tweens and the fade of the skin.
/// </summary>
public abstract class ViewEffectBase : Behaviour
{
    protected const float MoveInTime = 0.3f, MoveOutTime = 0.2f, PopupTime = 0.45f, PopdownTime = 0.35f;
    protected const float SmallScale = 0.01f;

    public ViewBase? view;
    public ViewBaseBG? viewBG;

    [NonSerialized] protected Action? endCallBack;
    [NonSerialized] protected Tween? scaleTweener;
    [NonSerialized] protected Tween? moveTweener;
    [NonSerialized] protected Tween? alphaTweener;

    public void Init(ViewBase viewBase, ViewBaseBG? viewBG)
    {
        view = viewBase;
        this.viewBG = viewBG;
    }

    protected Transform? SkinTrans => view != null ? view.skinTrans : null;

    protected string ViewName => view != null ? view.viewName : name;

    /// <summary>Styles 2-5 and 12-15 slide; 12-15 with the back ease.</summary>
    protected static bool IsMove(int style) => style is >= 2 and <= 5 or >= 12 and <= 15;

    protected static bool IsBackEase(int style) => style >= 12;

    /// <summary>The slide offset of a move style: up, down, left or right by the canvas size.</summary>
    protected static Vector3 MoveOffset(int style)
    {
        var canvas = ViewBase.AdaptedCanvasSize;
        return (style % 10) switch
        {
            2 => new Vector3(0, canvas.y, 0),
            3 => new Vector3(0, -canvas.y, 0),
            4 => new Vector3(-canvas.x, 0, 0),
            5 => new Vector3(canvas.x, 0, 0),
            _ => Vector3.zero,
        };
    }

    /// <summary>Runs the stored end action once.</summary>
    protected void RunEnd()
    {
        var end = endCallBack;
        endCallBack = null;
        end?.Invoke();
    }

    /// <summary>Fades the skin's canvas group from 0 to 1 (or 1 to 0) over <paramref name="duration"/> seconds.</summary>
    protected void FadeSkin(float duration, bool fadeIn)
    {
        if (view == null || view.skin == null) return;
        if (!(duration > 0f))
        {
            // An appear without a fade after a faded disappear: the skin must not stay transparent.
            var faded = view.skin.GetComponent<CanvasGroup>();
            if (fadeIn && faded != null) faded.alpha = 1f;
            return;
        }
        ClearTween(ref alphaTweener, false);
        var group = view.skin.GetComponent<CanvasGroup>();
        if (group == null) group = view.skin.AddComponent<CanvasGroup>();
        group.alpha = fadeIn ? 0f : 1f;
        Tween? tween = null;
        tween = group.FadeTo(fadeIn ? 1f : 0f, duration).OnComplete(() =>
        {
            if (ReferenceEquals(alphaTweener, tween)) alphaTweener = null;
        });
        alphaTweener = tween;
    }

    /// <summary>
    /// Stops a running tween without its completion action, at its end values when
    /// <paramref name="complete"/>; a fade's canvas group is switched off.
    /// </summary>
    protected static void ClearTween(ref Tween? tween, bool complete)
    {
        var t = tween;
        tween = null;
        if (t == null) return;
        if (t.target is CanvasGroup group && group != null) group.enabled = false;
        t.OnComplete(null);
        if (!t.IsComplete()) t.Kill(complete);
    }

    /// <summary>Stops the running effect (its tweens jump to their end values); with <paramref name="triggerEnd"/> the end runs too.</summary>
    protected void Break(bool triggerEnd)
    {
        ClearTween(ref alphaTweener, true);
        ClearTween(ref moveTweener, true);
        ClearTween(ref scaleTweener, true);
        if (triggerEnd) RunEnd();
    }

    protected override void OnDestroy()
    {
        ClearTween(ref alphaTweener, false);
        ClearTween(ref moveTweener, false);
        ClearTween(ref scaleTweener, false);
        endCallBack = null;
    }
}
