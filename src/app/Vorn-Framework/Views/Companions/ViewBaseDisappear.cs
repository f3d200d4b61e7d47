using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Framework;

/// <summary>A view's disappear effect: a pop down or a slide out to an edge, the skin's fade and the background's fade-out.</summary>
public class ViewBaseDisappear : ViewEffectBase
{
    /// <summary>The end position of a slide out (the origin for other styles).</summary>
    public virtual Vector3 TweenDisappearPos(HideStyle hideStyle) => MoveOffset((int)hideStyle);

    /// <summary>Starts the disappear of <paramref name="hideStyle"/>; <paramref name="endCallBack"/> runs once when it ends.</summary>
    public void Disappear(HideStyle hideStyle, Action? endCallBack)
    {
        this.endCallBack = endCallBack;
        int style = (int)hideStyle;
        var skin = SkinTrans;
        float duration;
        if (IsMove(style) && skin != null)
        {
            ClearTween(ref moveTweener, false);
            skin.localPosition = Vector3.zero;
            var tween = skin.LocalMoveTo(TweenDisappearPos(hideStyle), MoveOutTime);
            if (IsBackEase(style)) tween.SetEase(Ease.InBack);
            moveTweener = tween.OnComplete(() =>
            {
                moveTweener = null;
                RunEnd();
            });
            duration = MoveOutTime;
        }
        else if (hideStyle == HideStyle.Popdown && skin != null)
        {
            ClearTween(ref scaleTweener, false);
            skin.localScale = Vector3.one;
            scaleTweener = skin.ScaleTo(SmallScale, PopdownTime).SetEase(Ease.InBack).OnComplete(() =>
            {
                skin.localScale = Vector3.one;
                scaleTweener = null;
                RunEnd();
            });
            duration = PopdownTime;
        }
        else
        {
            if (hideStyle != HideStyle.Empty && !IsMove(style) && hideStyle != HideStyle.Popdown)
                Debug.LogError(string.Format("error hidestyle in {0},Please check views.xml", ViewName));
            // Empty, a refused style, or no skin to move: the disappear ends at once, the background is not faded.
            RunEnd();
            return;
        }
        if (viewBG != null) viewBG.FadeOut(duration);
        FadeSkin(duration, false);
    }

    public void DisappearBreak(bool triggerEnd) => Break(triggerEnd);

    public void DisappearEnd() => RunEnd();
}
