/*
 * Extension method that upper-cases a shape's name and appends a suffix.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public static class ShapeExtensions
{
    public static string Shout(this Shape s, string suffix = "!") => s.name.ToUpperInvariant() + suffix;
}
