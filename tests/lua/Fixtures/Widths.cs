namespace Vorn.Lua.Tests.Fixtures;

/// <summary>Enums of signed and unsigned widths, crossing both ways.</summary>
[LuaExpose]
public static class Widths
{
    public static Tiny TinyField = Tiny.Low;

    public static Tiny EchoTiny(Tiny v) => v;
    public static Small EchoSmall(Small v) => v;
    public static Code EchoCode(Code v) => v;
    public static Big EchoBig(Big v) => v;
    public static Wide EchoWide(Wide v) => v;

    public static string Name(Tiny v) => v.ToString();
}
