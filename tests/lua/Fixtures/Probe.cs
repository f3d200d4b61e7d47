namespace Vorn.Lua.Tests.Fixtures;

/// <summary>A host object for the sandbox attacks: made from a number, answers it back.</summary>
[LuaExpose]
public sealed class Probe
{
    private readonly int _value;

    public Probe(int value) => _value = value;

    public static Probe Make(int value) => new(value);

    public int Get() => _value;

    /// <summary>Takes a script function as a host delegate and drops it.</summary>
    public static int Take(Action callback) => callback == null ? 0 : 1;
}
