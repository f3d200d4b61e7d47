/*
 * Ties a load request to one use of a LuaHandler by comparing the id captured at construction with
 * the handler's current id; once they differ, Call does nothing.
 */
using Vorn.LuaHost;

namespace Vorn;

/// <summary>A load request's hold on a <see cref="LuaHandler"/>: the id it received guards every call and the release.</summary>
internal sealed class LuaHandlerCallback : ISharedScriptCallback
{
    private readonly LuaHandler _handler;
    private readonly long _id;

    public LuaHandlerCallback(LuaHandler handler)
    {
        _handler = handler;
        _id = handler.id;
    }

    public static LuaHandlerCallback? Of(LuaHandler? handler) => handler == null || handler.id == 0 ? null : new LuaHandlerCallback(handler);

    public void Call(params object?[] args)
    {
        if (_handler.id == _id) _handler.Call(args);
    }

    public void Release() => _handler.Dispose(_id);

    /// <summary>
    /// Both ids must still match, so a callback gone stale equals nothing, itself included.
    /// </summary>
    public bool SameCallback(IScriptCallback? other) =>
        other is LuaHandlerCallback o && _handler.id == _id && o._handler.id == o._id && _handler.SameTableFunction(o._handler);

    public IScriptCallback AddReference()
    {
        // The same object comes back, so each added reference needs its own Release.
        if (_handler.id == _id) _handler.AddRef();
        return this;
    }
}
