using Vorn.Lua;

namespace Vorn.T;

/// <summary>Which list of the timer facade holds a timer (not whether it counts).</summary>
[LuaExpose]
public enum TimerOwner
{
    /// <summary>A timer component the facade never handed out.</summary>
    Undefined = 0,
    /// <summary>Handed out: in the running list.</summary>
    Running = 1,
    /// <summary>In the free list.</summary>
    Free = 2,
}
