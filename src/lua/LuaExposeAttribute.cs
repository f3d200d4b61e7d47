namespace Vorn.Lua;

/// <summary>
/// Marks a class, struct, enum, interface or delegate type as script-facing: the build generates
/// its binding and the binder registers it under its namespace path and short name. Static
/// classes named <c>...Extensions</c> marked with it add their extension methods to the extended
/// type's binding. Engine types, which cannot reference this assembly, are listed by full name in
/// <c>ScriptFacingEngineTypes.txt</c> instead.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface | AttributeTargets.Delegate, Inherited = false)]
public sealed class LuaExposeAttribute : Attribute
{
}
