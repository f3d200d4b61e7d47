/*
 * Each method returns the parameter types of its own overload, so the result of a call reveals
 * which one was chosen.
 */
namespace Vorn.Lua.Tests.Fixtures;

/// <summary>Overload pairs declared in both orders: the value decides, never the order.</summary>
[LuaExpose]
public static class Kinds
{
    public static string KindA(int v) => "int";
    public static string KindA(float v) => "float";

    public static string KindB(float v) => "float";
    public static string KindB(int v) => "int";

    public static string KindC(double v) => "double";
    public static string KindC(long v) => "long";

    public static string KindD(Shape s) => "shape";
    public static string KindD(Square s) => "square";

    /// <summary>
    /// Two whole numbers fit both KindE overloads equally well; C# itself would reject such a call
    /// as ambiguous.
    /// </summary>
    public static string KindE(float a, int b) => "float,int";
    public static string KindE(int a, float b) => "int,float";
}
