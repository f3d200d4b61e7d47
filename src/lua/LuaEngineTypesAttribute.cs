namespace Vorn.Lua;

/// <summary>
/// Written by the build into this assembly: the engine types that are script-facing (from
/// ScriptFacingEngineTypes.txt), so that bindings of other assemblies treat them as bound bases.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class LuaEngineTypesAttribute : Attribute
{
    public LuaEngineTypesAttribute(string[] types) => Types = types;

    public string[] Types { get; }
}
