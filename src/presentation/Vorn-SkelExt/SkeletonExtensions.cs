using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.SkelExt;

/// <summary>Operations on the skeleton pose; scripts call them as methods of <see cref="Skeleton"/>.</summary>
[Vorn.Lua.LuaExpose]
public static class SkeletonExtensions
{
    /// <summary>
    /// Fades the skeleton's alpha to <paramref name="alpha"/>: nothing (null) when it is there
    /// already, at once (null) with a duration of 0, else a float tween over the duration with the
    /// default ease. The tween has no target object: keep the result to stop it.
    /// </summary>
    public static Tween? TweenAlpha(this Skeleton skeleton, float alpha, float duration = 0f)
    {
        if (skeleton == null) return null;
        if (skeleton.alpha == alpha) return null;
        if (duration == 0f)
        {
            skeleton.alpha = alpha;
            return null;
        }
        return Tweens.To(() => skeleton.alpha, v => skeleton.alpha = v, alpha, duration);
    }
}
