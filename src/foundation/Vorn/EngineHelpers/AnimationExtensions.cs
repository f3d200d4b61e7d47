using Vorn.Engine;

namespace Vorn;

/// <summary>Script helpers on the legacy animation component.</summary>
[Vorn.Lua.LuaExpose]
public static class AnimationExtensions
{
    /// <summary>
    /// Loop true: sets the component's wrap mode to Loop unless the clip itself loops. Loop false:
    /// sets the component's wrap mode to Once unless it already is. Nothing without that clip.
    /// </summary>
    public static void SetClipLoop(this Vorn.Engine.Animation ani, string aniName, bool loop)
    {
        if (ani == null) return;
        var clip = ani.GetClip(aniName);
        if (clip == null) return;
        if (loop)
        {
            if (clip.wrapMode != WrapMode.Loop) ani.wrapMode = WrapMode.Loop;
        }
        else if (ani.wrapMode != WrapMode.Once) ani.wrapMode = WrapMode.Once;
    }

    public static void SetAnimation(this Vorn.Engine.Animation ani, string aniName, bool loop)
    {
        if (ani == null) return;
        ani.SetClipLoop(aniName, loop);
        ani.Play(aniName);
    }

    /// <summary>Plays the once clip, then queues the loop clip to play when it ends.</summary>
    public static void SetAnimationOnceLoop(this Vorn.Engine.Animation ani, string onceAniName, string loopAniName)
    {
        if (ani == null) return;
        ani.SetClipLoop(onceAniName, false);
        ani.Play(onceAniName);
        ani.SetClipLoop(loopAniName, true);
        if (ani.GetClip(loopAniName) != null) ani.PlayQueued(loopAniName);
    }

    /// <summary>The clip's length in seconds; 0 without such a clip.</summary>
    public static float GetClipLength(this Vorn.Engine.Animation ani, string aniName)
    {
        if (ani == null) return 0f;
        var clip = ani.GetClip(aniName);
        return clip == null ? 0f : clip.length;
    }
}
