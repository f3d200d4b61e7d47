/*
 * Start value and tween both use local scale; PingPong skips SetStart, so it begins from the
 * current scale.
 */
using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.Tweens;

/// <summary>Scales its object whenever enabled.</summary>
[LuaExpose]
public sealed class ScaleTweener : Vector3Tweener
{
    protected override void SetStart(Vector3 value) => transform.localScale = value;

    protected override Tween Make(Vector3 end) => transform.ScaleTo(end, MoveTime);
}
