/*
 * Enum whose value, 4,000,000,000, exceeds int.MaxValue and needs a uint.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public enum Big : uint { Top = 4_000_000_000 }
