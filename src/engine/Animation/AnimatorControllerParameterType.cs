namespace Vorn.Engine;

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A switch that is set by <see cref="Animator.SetTrigger(string)"/> and cleared by the transition it fires.</summary>
    Trigger = 9,
}
