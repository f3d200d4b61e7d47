using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn.Framework;

/// <summary>
/// One registration of an observer: a host callback or a script function (with its optional self
/// table), an optional value put in front of the arguments, and the one-shot flag. Records are
/// pooled for the whole process; <see cref="id"/> names the current registration and is 0 while
/// the record is free. Main thread only.
/// </summary>
public sealed class NotificationObserver
{
    private static readonly Stack<NotificationObserver> _pool = new();
    private static long _gid = 1;

    private NotificationObserver() { }

    /// <summary>The current registration; 0 when the record is free.</summary>
    public long id { get; private set; }

    public Delegates.D_ParamsObj? csFunc { get; private set; }

    public LuaHandler? luaHandler { get; private set; }

    public object? followData { get; private set; }

    public bool once { get; private set; }

    internal static int PoolCount => _pool.Count;

    /// <summary>The id the next registration gets.</summary>
    internal static long NextId => _gid;

    /// <summary>A record for a host callback.</summary>
    public static NotificationObserver Create(Delegates.D_ParamsObj func, bool once, object? followData)
    {
        var o = Take(once, followData);
        o.csFunc = func;
        return o;
    }

    /// <summary>A record for a script function called with <paramref name="self"/> first when given.</summary>
    public static NotificationObserver Create(LuaFunction func, LuaTable? self, bool once, object? followData)
    {
        var o = Take(once, followData);
        o.luaHandler = LuaHandler.Create(func, self);
        return o;
    }

    private static NotificationObserver Take(bool once, object? followData)
    {
        var o = _pool.Count > 0 ? _pool.Pop() : new NotificationObserver();
        o.id = _gid++;
        o.once = once;
        o.followData = followData;
        return o;
    }

    /// <summary>
    /// Calls the observer with <paramref name="args"/> (a missing array counts as empty), or with a
    /// new array of the follow value and the arguments when a follow value is set.
    /// </summary>
    public void Post(object[]? args)
    {
        args ??= Array.Empty<object>();
        if (followData != null)
        {
            var all = new object[args.Length + 1];
            all[0] = followData;
            Array.Copy(args, 0, all, 1, args.Length);
            args = all;
        }
        var f = csFunc;
        if (f != null) f(args);
        else luaHandler?.Call(args);
    }

    /// <summary>Releases the callback and recycles the record.</summary>
    public void Dispose()
    {
        Clear();
        Recover();
    }

    /// <summary>Releases the callback without recycling the record.</summary>
    public void Clear()
    {
        csFunc = null;
        var h = luaHandler;
        luaHandler = null;
        h?.Dispose();
    }

    /// <summary>Recycles the record; a free record stays as it is.</summary>
    public void Recover()
    {
        if (id == 0) return;
        id = 0;
        Clear();
        followData = null;
        once = false;
        _pool.Push(this);
    }

    internal bool Matches(Delegates.D_ParamsObj func) => csFunc != null && csFunc.Equals(func);

    internal bool Matches(LuaFunction func) => luaHandler != null && luaHandler.SameFunction(func);
}
