namespace Vorn.Lua;

/// <summary>Keeps one public member of a script-facing type out of its binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaIgnoreAttribute : Attribute
{
}
