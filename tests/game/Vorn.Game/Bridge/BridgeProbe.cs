/*
 * Gives the bridge targets that return their converted argument or a telltale text, or count their
 * runs, so a test can see which method ran and with what value.
 */
namespace Vorn.Game.Tests.Bridge;

/// <summary>Methods the bridge tests open to scripts.</summary>
public sealed class BridgeProbe
{
    public static int staticCalls;
    public int calls;

    public static string TakeString(string value) => value;

    public static int TakeInt(int value) => value;

    public static double TakeDouble(double value) => value;

    public static string NoArgs()
    {
        staticCalls++;
        return "none";
    }

    public static string Pair(string a, int b) => a + ":" + b;

    public static string Overloaded(int value) => "int";

    public static string Overloaded(string value) => "string";

    public static string Secrets(string token, string orderId, string name) => name;

    /// <summary>
    /// Adds 100, so a run stands apart from NoArgs, which adds 1.
    /// </summary>
    public static void Closed() => staticCalls += 100;

    public int Count() => ++calls;
}
