using Vorn.Lua;

namespace Vorn.T;

/// <summary>How <see cref="TimerFacade.ReleaseTimer(Timer, TimerReleaseType)"/> gives a timer back.</summary>
[LuaExpose]
public enum TimerReleaseType
{
    /// <summary>Reset it and append it to the free list for reuse.</summary>
    Cache = 0,
    /// <summary>Reset it and drop it from its list; it stays on "TimerCpts" and is never handed out again.</summary>
    RemoveAppoint = 1,
    /// <summary>Drop it from its list and destroy the component.</summary>
    RemoveAppointAndDestroy = 2,
}
