/*
 * Enum on a signed byte, with one negative value.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public enum Tiny : sbyte { Low = -2, High = 100 }
