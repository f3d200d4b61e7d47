namespace Vorn.Framework;

/// <summary>The states of a view; the member names are also the texts its log lines carry.</summary>
[LuaExpose]
public enum VState
{
    undefined = 0,
    preiniting = 1,
    initing = 2,
    postiniting = 3,
    appearing = 4,
    appeared = 5,
    disappearing = 6,
    disappeared = 7,
    destroying = 8,
    destroyed = 9,
}
