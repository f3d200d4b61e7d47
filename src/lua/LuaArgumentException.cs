namespace Vorn.Lua;

/// <summary>A script called a host member with arguments it does not take.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
