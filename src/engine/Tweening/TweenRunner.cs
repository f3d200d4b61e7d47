namespace Vorn.Engine.Tweening;

/// <summary>Advances the tweens each frame.</summary>
internal sealed class TweenRunner : Behaviour
{
    protected override void Update() => Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);
}
