/*
 * Shape subclass that overrides Describe and stores side squared as Area.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public class Square : Shape
{
    public Square(string name, int side = 2) : base(name) { Side = side; Area = side * side; }
    public int Side { get; }
    public override string Describe() => "square " + name + " " + Side;
}
