namespace Vorn.Lua;

/// <summary>A script error seen by the host; the message carries the Lua traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception inner) : base(message, inner) { }
}
