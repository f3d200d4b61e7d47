using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Widgets;

/// <summary>
/// Fades an <see cref="ImageOutline"/> in while the image is pressed and out when released. The
/// pressed alpha is the outline's alpha as set in the scene; the released alpha is
/// <see cref="mFromWidth"/>. A partial fade takes its share of <see cref="duration"/>.
/// </summary>
public class ImagePressOutline : Behaviour
{
    public ImageOutline? tweenTarget;

    /// <summary>Seconds for a full fade.</summary>
    public float duration = 0.07f;

    /// <summary>The released alpha.</summary>
    public float mFromWidth => 0f;

    /// <summary>The pressed alpha (the outline's own alpha from the first frame on).</summary>
    public float mToWidth = 1f;

    protected override void Start()
    {
        if (tweenTarget == null) tweenTarget = GetComponent<ImageOutline>();
        if (tweenTarget == null) return;
        tweenTarget!.DOFade(mFromWidth, 0.02f);
        mToWidth = tweenTarget.GetFadeValue();
        EventTriggerListener.Get(gameObject).onPress += OnPress;
    }

    public void OnPress(GameObject go, bool press)
    {
        if (press) Play();
        else Back();
    }

    public void Play() => FadeTo(mToWidth);

    public void Back() => FadeTo(mFromWidth);

    // When the pressed alpha equals the released one, there is no span to take a share of:
    // the fade takes no time.
    private void FadeTo(float alpha)
    {
        if (tweenTarget == null) return;
        var span = mToWidth - mFromWidth;
        var seconds = span == 0f ? 0f : MathF.Abs(duration * (alpha - tweenTarget!.GetFadeValue()) / span);
        tweenTarget.DOFade(alpha, seconds);
    }

    protected override void OnDestroy()
    {
        if (tweenTarget != null) Tweens.Kill(tweenTarget!, false);
    }
}
