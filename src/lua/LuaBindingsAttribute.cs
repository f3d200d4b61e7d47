namespace Vorn.Lua;

/// <summary>Names the generated registry class of an assembly (a static <c>Register(LuaBinder)</c>).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindingsAttribute : Attribute
{
    public LuaBindingsAttribute(Type registry) => Registry = registry;

    public Type Registry { get; }
}
