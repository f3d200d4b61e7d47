using Vorn.Lua;

namespace Vorn.Tweens;

/// <summary>How an auto-play tween component plays: once, restarting without end, or back and forth.</summary>
[LuaExpose]
public enum TweenerStyle
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
}
