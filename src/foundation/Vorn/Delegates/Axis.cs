namespace Vorn;

/// <summary>The axis of movement and rotary components.</summary>
[Vorn.Lua.LuaExpose]
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}
