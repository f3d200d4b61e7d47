/*
 * Static methods that give script calls many argument and return shapes, among them overloads,
 * defaults, params, arrays, byte buffers, enums and delegates. The overloads return a label for
 * their own signature, so a caller can see which one ran.
 */
using Vorn.Engine;

namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public static class Calc
{
    public static int Add(int a, int b) => a + b;

    public static string Pick(int a) => "int";
    public static string Pick(string a) => "string";
    public static string Pick(int a, int b) => "int,int";
    public static string Pick(Shape s) => "shape";
    public static string Pick(object o, object p, object q) => "objects";

    /// <summary>
    /// Defaults(1) gives "1|bee|1.5|Angry"; the invariant culture keeps the decimal point whatever
    /// the machine's locale.
    /// </summary>
    public static string Defaults(int a, string b = "bee", float c = 1.5f, Mood m = Mood.Angry) => a + "|" + b + "|" + c.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + m;

    public static int Count(string label, params object[] rest) => rest.Length;

    public static int Sum(int[] values) => values.Sum();

    public static byte[] Echo(byte[] data) => data;

    public static int Length(LuaByteBuffer data) => data.Length;

    public static LuaByteBuffer Zeros(int n) => new LuaByteBuffer(new byte[n]);

    /// <summary>
    /// Calm goes to Angry; Angry and Sleepy both give Sleepy.
    /// </summary>
    public static Mood Next(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Sleepy;

    public static Vector3 Double(Vector3 v) => v * 2f;

    public static string TypeName(Type t) => t.Name;

    public static object? Callback(LuaFunction f, int x) => f.Invoke(x);

    public static Shape Same(Shape s) => s;

    public static string Range(float a, float b) => "float";
    public static string Range(int a, int b) => "int";

    public static string Label(string text) => "[" + text + "]";

    public static void Throw() => throw new InvalidOperationException("host failure");
}
