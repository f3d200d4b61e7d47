using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.SkelExt;

/// <summary>
/// Operations on UI skeletons; scripts call them as methods of <see cref="SkeletonGraphic"/>. Gray
/// uses one gray material for the whole process: the copy of the material the first grayed graphic
/// had (which <see cref="BackGray"/> gives back to every graphic).
/// </summary>
[LuaExpose]
public static class SkeletonGraphicExtensions
{
    [LuaIgnore] public static Material? skeletonGraphicMat_Gray;
    [LuaIgnore] public static Material? skeletonGraphicMat;

    public static void Pause(this SkeletonGraphic sg)
    {
        if (sg == null) return;
        if (sg.timeScale != 1f)
        {
            Debug.LogWarning(SkeletonAnimationExtensions.PauseWarning);
            return;
        }
        sg.timeScale = 0f;
    }

    public static void Unpause(this SkeletonGraphic sg)
    {
        if (sg == null) return;
        if (sg.timeScale == 0f) sg.timeScale = 1f;
    }

    /// <summary>Plays <paramref name="onceName"/> once, then loops <paramref name="loopName"/> from its end; a name the skeleton lacks is left out.</summary>
    public static void SetAnimationOnceLoop(this SkeletonGraphic sg, string? onceName, string? loopName, int trackIndex = 0)
    {
        if (sg == null) return;
        var state = sg.state;
        if (state == null) return;
        if (HasAnimation(sg, onceName)) state.Play(trackIndex, onceName!, false);
        if (HasAnimation(sg, loopName)) state.Queue(trackIndex, loopName!, true, GetAnimationLength(sg, onceName));
    }

    public static float GetAnimationLength(this SkeletonGraphic sg, string? name) =>
        sg == null ? 0f : SkeletonAnimationExtensions.AnimationLength(sg.skeleton, sg.gameObject.name, name);

    public static bool HasAnimation(this SkeletonGraphic sg, string? name) =>
        sg != null && SkeletonAnimationExtensions.HasAnimation(sg.skeleton, sg.gameObject.name, name);

    /// <summary>Gives the graphic the shared gray material (made from its own material on the first call of the process).</summary>
    public static void ToGray(this SkeletonGraphic sg)
    {
        if (sg == null) return;
        var current = sg.material;
        if (current == null) return;
        if (skeletonGraphicMat_Gray == null)
        {
            var copy = new Material(current);
            copy.SetFloat(SkeletonAnimationExtensions.GrayPhase, 1f);
            skeletonGraphicMat_Gray = copy;
            skeletonGraphicMat = current;
        }
        sg.material = skeletonGraphicMat_Gray;
    }

    /// <summary>Gives a grayed graphic the material kept by the first <see cref="ToGray"/>.</summary>
    public static void BackGray(this SkeletonGraphic sg)
    {
        if (sg == null) return;
        var current = sg.material;
        if (current == null || skeletonGraphicMat == null) return;
        if (current.GetFloat(SkeletonAnimationExtensions.GrayPhase) > 0f)
            sg.material = skeletonGraphicMat;
    }

    /// <summary>Fades the colour's alpha: at once (null) with a duration of 0, else a colour tween over the duration (also when the alpha is there already), with no target object.</summary>
    public static Tween? TweenAlpha(this SkeletonGraphic sg, float alpha, float duration = 0f)
    {
        if (sg == null) return null;
        var c = sg.color;
        if (duration == 0f)
        {
            sg.color = new Color(c.r, c.g, c.b, alpha);
            return null;
        }
        return Tweens.To(() => sg.color, v => sg.color = v, new Color(c.r, c.g, c.b, alpha), duration);
    }

    /// <summary>A click: one of the click names at random once, then the idle loop; nothing without an idle name or click names.</summary>
    internal static void PlayRandomClick(SkeletonGraphic? sg, string[]? clickNames, string? idleName)
    {
        if (sg == null || string.IsNullOrEmpty(idleName) || clickNames == null || clickNames.Length == 0) return;
        var name = clickNames[RandomUtils.RandomInt(0, clickNames.Length)];
        sg.SetAnimationOnceLoop(name, idleName, 0);
    }

    /// <summary>Turns the graphic into a click target calling <paramref name="onClick"/>, or stops it catching hits without click names.</summary>
    internal static void SetUpClick(SkeletonGraphic sg, string[]? clickNames, EventTriggerListener.VoidDelegate onClick)
    {
        if (clickNames == null || clickNames.Length == 0)
        {
            sg.raycastTarget = false;
            return;
        }
        sg.raycastTarget = true;
        EventTriggerListener.Get(sg.gameObject).onClick = onClick;
    }
}
