using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Framework;

/// <summary>A view's appear effect: a pop or a slide in from an edge, the skin's fade and the background's fade-in.</summary>
public class ViewBaseAppear : ViewEffectBase
{
    /// <summary>The start position of a slide in (the origin for other styles).</summary>
    public virtual Vector3 TweenAppearPos(ShowStyle showStyle) => MoveOffset((int)showStyle);

    /// <summary>Starts the appear of <paramref name="showStyle"/>; <paramref name="endCallBack"/> runs once when it ends.</summary>
    public void Appear(ShowStyle showStyle, bool alphaFadein, Action? endCallBack)
    {
        this.endCallBack = endCallBack;
        int style = (int)showStyle;
        float duration = 0f;
        var skin = SkinTrans;
        if (IsMove(style) && skin != null)
        {
            ClearTween(ref moveTweener, false);
            skin.localPosition = TweenAppearPos(showStyle);
            var tween = skin.LocalMoveTo(Vector3.zero, MoveInTime);
            if (IsBackEase(style)) tween.SetEase(Ease.OutBack);
            moveTweener = tween.OnComplete(() =>
            {
                moveTweener = null;
                RunEnd();
            });
            duration = MoveInTime;
        }
        else if (showStyle == ShowStyle.Popup && skin != null)
        {
            ClearTween(ref scaleTweener, false);
            skin.localScale = new Vector3(SmallScale, SmallScale, SmallScale);
            scaleTweener = skin.ScaleTo(1f, PopupTime).SetEase(Ease.OutBack).OnComplete(() =>
            {
                scaleTweener = null;
                RunEnd();
            });
            duration = PopupTime;
        }
        else
        {
            if (showStyle != ShowStyle.Empty && !IsMove(style) && showStyle != ShowStyle.Popup)
                Debug.LogError(string.Format("error showstyle in {0},Please check views.xml", ViewName));
            // Empty, a refused style, or no skin to move: the appear ends at once.
            RunEnd();
        }
        if (viewBG != null) viewBG.FadeIn(Math.Max(0f, duration));
        FadeSkin(duration, true);
    }

    public void AppearBreak(bool triggerEnd) => Break(triggerEnd);

    public void AppearEnd() => RunEnd();
}
