namespace Vorn.Engine.Tweening;

/// <summary>Tweens of a scroll rect's normalized position (the tween's target is the scroll rect,
/// so <c>Tweens.Kill(scrollRect)</c> stops them).</summary>
public static class ScrollRectTweenExtensions
{
    /// <summary>Tweens both axes of the normalized position to <paramref name="to"/>.</summary>
    public static Tweener<Vector2> NormalizedPosTo(this ScrollRect scrollRect, Vector2 to, float duration)
    {
        var t = Tweens.To(() => scrollRect == null ? to : scrollRect.normalizedPosition, v => { if (scrollRect != null) scrollRect.normalizedPosition = v; }, to, duration);
        t.SetTarget(scrollRect);
        return t;
    }

    /// <summary>Tweens the horizontal normalized position to <paramref name="to"/>.</summary>
    public static Tweener<float> HorizontalNormalizedPosTo(this ScrollRect scrollRect, float to, float duration)
    {
        var t = Tweens.To(() => scrollRect == null ? to : scrollRect.horizontalNormalizedPosition, v => { if (scrollRect != null) scrollRect.horizontalNormalizedPosition = v; }, to, duration);
        t.SetTarget(scrollRect);
        return t;
    }

    /// <summary>Tweens the vertical normalized position to <paramref name="to"/>.</summary>
    public static Tweener<float> VerticalNormalizedPosTo(this ScrollRect scrollRect, float to, float duration)
    {
        var t = Tweens.To(() => scrollRect == null ? to : scrollRect.verticalNormalizedPosition, v => { if (scrollRect != null) scrollRect.verticalNormalizedPosition = v; }, to, duration);
        t.SetTarget(scrollRect);
        return t;
    }
}
