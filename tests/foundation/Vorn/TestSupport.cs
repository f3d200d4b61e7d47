namespace Vorn.Tests;

/// <summary>Tests that draw from or seed the engine's shared generator run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineRandomCollection
{
    public const string Name = "engine random";
}

internal static class Hex
{
    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);

    public static byte[] Parse(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
