using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.SkelExt;

/// <summary>
/// Operations on world skeletons; scripts call them as methods of <see cref="SkeletonAnimation"/>.
/// </summary>
[Vorn.Lua.LuaExpose]
public static class SkeletonAnimationExtensions
{
    public const string PauseWarning = "SkeletonAnimation.Pause只能对timeScale为1的单位起效";
    public const string GrayPhase = "_GrayPhase";

    /// <summary>Stops the skeleton (time scale 0); only a skeleton at time scale exactly 1 is paused, any other warns and stays.</summary>
    public static void Pause(this SkeletonAnimation sa)
    {
        if (sa == null) return;
        if (sa.timeScale != 1f)
        {
            Debug.LogWarning(PauseWarning);
            return;
        }
        sa.timeScale = 0f;
    }

    /// <summary>Resumes a skeleton paused by <see cref="Pause"/> (time scale exactly 0 becomes 1).</summary>
    public static void Unpause(this SkeletonAnimation sa)
    {
        if (sa == null) return;
        if (sa.timeScale == 0f) sa.timeScale = 1f;
    }

    /// <summary>Plays <paramref name="onceName"/> once on the track, then loops <paramref name="loopName"/> from the end of it.</summary>
    public static void SetAnimationOnceLoop(this SkeletonAnimation sa, string onceName, string loopName, int trackIndex = 0)
    {
        if (sa == null) return;
        var state = sa.state;
        if (state == null) return;
        state.Play(trackIndex, onceName, false);
        state.Queue(trackIndex, loopName, true, GetAnimationLength(sa, onceName));
    }

    /// <summary>Seconds of the named animation; 0 with a warning when the skeleton or the animation is missing.</summary>
    public static float GetAnimationLength(this SkeletonAnimation sa, string name) =>
        sa == null ? 0f : AnimationLength(sa.skeleton, sa.gameObject.name, name);

    /// <summary>Whether the skeleton has the named animation.</summary>
    public static bool HasAnimation(this SkeletonAnimation sa, string name) =>
        sa != null && HasAnimation(sa.skeleton, sa.gameObject.name, name);

    /// <summary>Grays the skeleton by "_GrayPhase" in its renderer's property block (no material is copied).</summary>
    public static void ToGray(this SkeletonAnimation sa, float grayPhase = 1f)
    {
        if (sa == null) return;
        MaterialUtils.SetMaterialPropertyBlock((Component)sa, GrayPhase, grayPhase);
    }

    public static void BackGray(this SkeletonAnimation sa) => ToGray(sa, 0f);

    /// <summary>Fades the skeleton's alpha (see <see cref="SkeletonExtensions.TweenAlpha"/>).</summary>
    public static Tween? TweenAlpha(this SkeletonAnimation sa, float alpha, float duration = 0f)
    {
        if (sa == null) return null;
        var skeleton = sa.skeleton;
        return skeleton == null ? null : skeleton.TweenAlpha(alpha, duration);
    }

    /// <summary>Queues every animation once on track 0 in file order, each after the one before, then loops <paramref name="finalLoopName"/> when given.</summary>
    public static void PlayAllOnce(this SkeletonAnimation sa, string? finalLoopName)
    {
        if (sa == null) return;
        var state = sa.state;
        var skeleton = sa.skeleton;
        if (state == null || skeleton == null) return;
        float delay = 0f;
        foreach (var clip in skeleton.data.animations)
        {
            state.Queue(0, clip.name, false, delay);
            delay = clip.duration;
        }
        if (!string.IsNullOrEmpty(finalLoopName)) state.Queue(0, finalLoopName, true, delay);
    }

    internal static float AnimationLength(Skeleton? skeleton, string objectName, string? name)
    {
        if (skeleton == null)
        {
            Logger.LogWarningFormat("GetAnimationLength sa.skeleton = null：sa.gameObject.name={0} animationName={1}", objectName, name);
            return 0f;
        }
        if (skeleton.data == null)
        {
            Logger.LogWarningFormat("GetAnimationLength sa.skeleton.Data = null：sa.gameObject.name={0} animationName={1}", objectName, name);
            return 0f;
        }
        var clip = name == null ? null : skeleton.data.FindAnimation(name);
        if (clip == null)
        {
            Logger.LogWarningFormat("动作不存在：sa.gameObject.name={0} animationName={1}", objectName, name);
            return 0f;
        }
        return clip.duration;
    }

    internal static bool HasAnimation(Skeleton? skeleton, string objectName, string? name)
    {
        if (skeleton == null)
        {
            Logger.LogWarningFormat("HasAnimation sa.skeleton = null：sa.gameObject.name={0} animationName={1}", objectName, name);
            return false;
        }
        if (skeleton.data == null)
        {
            Logger.LogWarningFormat("HasAnimation sa.skeleton.Data = null：sa.gameObject.name={0} animationName={1}", objectName, name);
            return false;
        }
        return name != null && skeleton.data.FindAnimation(name) != null;
    }
}
