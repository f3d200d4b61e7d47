namespace Vorn;

/// <summary>The direction of list and paging components.</summary>
[Vorn.Lua.LuaExpose]
public enum Arrangement
{
    Horizontal = 0,
    Vertical = 1,
}
