/*
 * Base fixture whose static Created counter rises once per construction, since the name
 * constructor chains to the parameterless one.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public class Shape
{
    public const int Sides = 0;
    public static int Created;
    public string name = "shape";
    public Shape() => Created++;
    public Shape(string name) : this() => this.name = name;
    public virtual string Describe() => "shape " + name;
    public int Area { get; set; }

    [LuaExpose]
    public enum Kind { Flat = 1, Round = 2 }
}
