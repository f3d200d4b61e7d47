/*
 * Enum with gaps, so a value differs from its position.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public enum Mood
{
    Calm = 0,
    Angry = 3,
    Sleepy = 7,
}
