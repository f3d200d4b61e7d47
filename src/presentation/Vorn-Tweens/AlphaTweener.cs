using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Tweens;

/// <summary>
/// Fades the alpha of a UI graphic whenever the component is enabled, once, looping or back and
/// forth. The graphic's colour keeps the r, g, b it had when the component was enabled.
/// </summary>
public sealed class AlphaTweener : Behaviour
{
    public float form;
    public float to;
    public TweenerStyle style = TweenerStyle.Once;
    public Ease ease = Ease.Linear;
    public float Time = 1f;
    /// <summary>What is faded; the object's own graphic when empty.</summary>
    public Graphic? tweenTarget;
    public Color tweenTargetInitColor;
    public Tween? tweener;

    protected override void OnEnable()
    {
        if (tweenTarget == null) tweenTarget = GetComponent<Graphic>();
        if (tweenTarget != null) tweenTargetInitColor = tweenTarget.color;
        if (form != to) GO(form, to);
    }

    protected override void OnDestroy() => ClearTweener();

    public void GO(float from, float end)
    {
        if (tweenTarget == null) return;
        switch (style)
        {
            case TweenerStyle.Once: Once(from, end); break;
            case TweenerStyle.Loop: Loop(from, end); break;
            case TweenerStyle.PingPong: PingPong(from, end); break;
        }
    }

    public void Once(float from, float end)
    {
        ClearTweener();
        if (!SetStart(from)) return;
        tweener = Fade(end);
    }

    public void Loop(float from, float end)
    {
        ClearTweener();
        if (!SetStart(from)) return;
        tweener = Fade(end)?.OnComplete(() =>
        {
            ClearTweener();
            Loop(form, end);
        });
    }

    public void PingPong(float from, float end)
    {
        ClearTweener();
        tweener = Fade(end)?.OnComplete(() =>
        {
            ClearTweener();
            PingPong(end, from);
        });
    }

    public void ClearTweener()
    {
        var t = tweener;
        if (t is null) return;
        tweener = null;
        t.OnComplete(null);
        if (!t.IsComplete()) t.Kill(false);
    }

    private bool SetStart(float alpha)
    {
        if (tweenTarget == null) return false;
        var c = tweenTargetInitColor;
        tweenTarget.color = new Color(c.r, c.g, c.b, alpha);
        return true;
    }

    private Tween? Fade(float end) => tweenTarget == null ? null : tweenTarget.FadeTo(end, Time).SetEase(ease);
}
