using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>Tells the components an animation wrote into that their values changed, once a frame each.</summary>
internal static class AnimationNotice
{
    private static readonly ConditionalWeakTable<EngineObject, StrongBox<int>> _lastFrame = new();

    /// <summary>Calls the notice of <paramref name="owner"/> unless it had it this frame already.</summary>
    public static void Notify(EngineObject owner)
    {
        if (owner is not IAnimatedComponent listener || owner == null) return;
        var frame = Time.frameCount;
        var box = _lastFrame.GetValue(owner, _ => new StrongBox<int>(int.MinValue));
        if (box.Value == frame) return;
        box.Value = frame;
        try { listener.OnDidApplyAnimationProperties(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
