namespace Vorn.Engine;

/// <summary>A call placed on a clip's timeline: the method <see cref="functionName"/> of the animated object's behaviours is called when playback passes <see cref="time"/>.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = string.Empty;
    public string stringParameter = string.Empty;
    public float floatParameter;
    public int intParameter;
    public EngineObject? objectReferenceParameter;

    /// <summary>The state that raised the event (set while it is raised).</summary>
    public AnimationState? animationState { get; internal set; }
}
