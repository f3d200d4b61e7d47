/*
 * Enum whose values, -300 and 300, do not fit one byte.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public enum Small : short { Low = -300, High = 300 }
