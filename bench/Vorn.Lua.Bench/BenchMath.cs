/*
 * Gives scripts a trivial static method for timing bound calls.
 */
namespace Vorn.Lua.Bench;

[LuaExpose]
public static class BenchMath
{
    public static int Add(int a, int b) => a + b;
}
