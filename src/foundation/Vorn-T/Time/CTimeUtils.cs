using Vorn.Lua;

namespace Vorn.T;

/// <summary>The device clock as Unix seconds.</summary>
[LuaExpose]
public static class CTimeUtils
{
    /// <summary>The device's local now as Unix seconds.</summary>
    public static double time => DateTimeUtils.DateTimeToTimestamp(DeviceClock.LocalNow);
}
