namespace Vorn.Engine;

/// <summary>
/// A component that wants to know when an <see cref="Animation"/> or <see cref="Animator"/> has
/// written animated values into it: <see cref="OnDidApplyAnimationProperties"/> runs after the
/// writes, at most once a frame.
/// </summary>
public interface IAnimatedComponent
{
    void OnDidApplyAnimationProperties();
}
