using Vorn.Engine;

namespace Vorn;

/// <summary>Script helpers on the animator component.</summary>
[Vorn.Lua.LuaExpose]
public static class AnimatorExtensions
{
    /// <summary>The first clip of the animator's controller named <paramref name="clipName"/>, or none.</summary>
    public static AnimationClip? GetClip(this Animator animator, string clipName)
    {
        if (animator == null || string.IsNullOrEmpty(clipName)) return null;
        var ctl = animator.runtimeAnimatorController;
        if (ctl == null) return null;
        var clips = ctl.animationClips;
        if (clips == null || clips.Length == 0) return null;
        foreach (var c in clips) if (c != null && c.name == clipName) return c;
        return null;
    }

    public static float GetClipLength(this Animator animator, string clipName)
    {
        if (animator == null || string.IsNullOrEmpty(clipName)) return 0f;
        var c = animator.GetClip(clipName);
        return c == null ? 0f : c.length;
    }
}
