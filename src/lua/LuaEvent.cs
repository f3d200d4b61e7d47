namespace Vorn.Lua;

/// <summary>
/// What a script reads from a host event: <c>obj.onSomething:Add(func, self)</c> and
/// <c>:Remove(func, self)</c>. The same function and self make an equal handler, so a removal
/// takes off what an earlier add put on.
/// </summary>
[LuaExpose]
public sealed class LuaEvent
{
    private readonly Type _handlerType;
    private readonly Action<Delegate> _add;
    private readonly Action<Delegate> _remove;

    public LuaEvent(Type handlerType, Action<Delegate> add, Action<Delegate> remove)
    {
        _handlerType = handlerType;
        _add = add;
        _remove = remove;
    }

    public void Add(LuaFunction func, LuaTable? self = null)
    {
        var d = LuaDelegateFactory.Create(_handlerType, func, self);
        if (d != null) _add(d);
    }

    public void Remove(LuaFunction func, LuaTable? self = null)
    {
        var d = LuaDelegateFactory.Create(_handlerType, func, self);
        if (d != null) _remove(d);
    }
}
