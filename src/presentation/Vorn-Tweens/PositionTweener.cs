using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.Tweens;

/// <summary>Moves its object whenever enabled: the start is a world position, the tween runs on the local position.</summary>
[LuaExpose]
public sealed class PositionTweener : Vector3Tweener
{
    protected override void SetStart(Vector3 value) => transform.position = value;

    protected override Tween Make(Vector3 end) => transform.LocalMoveTo(end, MoveTime);
}
