using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>How a red-dot badge shows its key's count.</summary>
[LuaExpose]
public enum HintStyle
{
    /// <summary>A plain dot: the badge's text is empty.</summary>
    None = 0,
    /// <summary>The key's own count, "99+" from 100 on.</summary>
    NoneText = 1,
}
