/*
 * Enum whose value, -5,000,000,000, lies below the 32-bit range.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public enum Wide : long { Low = -5_000_000_000 }
