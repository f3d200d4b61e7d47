using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>The format of a <see cref="TimerText"/> and with it the refresh interval.</summary>
[LuaExpose]
public enum TimerTextStyle
{
    HMS = 0,
    DHM = 1,
    MS = 2,
    HM = 3,
    DHMS = 4,
    DTOHMS = 5,
}
