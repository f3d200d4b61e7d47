namespace Vorn.Lua;

/// <summary>A script error seen by the host; the message carries the Lua traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception inner) : base(message, inner) { }

    /// <summary>
    /// Raised by a script (the message already holds its position and traceback): when it passes
    /// back out through a host function it is raised again unchanged.
    /// </summary>
    internal bool FromScript { get; init; }
}
