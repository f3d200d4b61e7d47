/*
 * Enum whose value, 65000, fits a ushort but overflows a short.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public enum Code : ushort { Top = 65000 }
