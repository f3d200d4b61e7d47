using Vorn.Lua;

namespace Vorn.LuaHost;

/// <summary>
/// A pooled, reference-counted handle on a script callback: a script function, an optional
/// script table passed first as the script's "self", leading arguments bound at creation, and a
/// one-shot flag. Each <see cref="Create"/> gives the handle a fresh <see cref="id"/>; a holder
/// keeps that id and gives its reference up with <see cref="Dispose(long)"/>, so that a late
/// release through a stale reference never touches the handle's next owner.
/// Main thread only; the pool is not guarded.
/// </summary>
[LuaExpose]
public sealed class LuaHandler : IDisposable
{
    /// <summary>Most script arguments of one call (the self table included).</summary>
    public const int MaxArgs = 10;

    private static readonly Stack<LuaHandler> _pool = new();
    private static long _gid = 1;

    private LuaHandler() { }

    /// <summary>Identity of the current use; 0 while the handle lies in the pool.</summary>
    public long id { get; private set; }

    /// <summary>Number of holders.</summary>
    public int refCount { get; private set; }

    /// <summary>Passed as the first argument of every call when present.</summary>
    public LuaTable? luaTable { get; private set; }

    /// <summary>The function called; none once the handle was released.</summary>
    public LuaFunction? luaFunction { get; private set; }

    /// <summary>Arguments bound at creation, passed before each call's own arguments.</summary>
    public object?[]? followData { get; private set; }

    /// <summary>The handle goes back to the pool after its first call.</summary>
    public bool once { get; private set; }

    [LuaIgnore]
    internal static int PoolCount => _pool.Count;

    /// <summary>A handle from the pool (or a new one) with a count of 1 and a fresh id.</summary>
    public static LuaHandler Create(LuaFunction luaFunction, LuaTable? luaTable = null, object?[]? followData = null, bool once = false)
    {
        var h = _pool.Count > 0 ? _pool.Pop() : new LuaHandler();
        h.refCount = 1;
        h.id = _gid++;
        h.SetTo(luaFunction, luaTable, followData, once);
        return h;
    }

    private void SetTo(LuaFunction fun, LuaTable? table, object?[]? data, bool isOnce)
    {
        luaFunction = fun;
        luaTable = table;
        followData = data;
        once = isOnce;
    }

    /// <summary>Calls the function with the bound arguments followed by <paramref name="args"/>.</summary>
    public void Call(params object?[]? args) => Run(args, false, "LuaHandler.Call 参数个数超出上限 10");

    /// <summary>As <see cref="Call"/>, answering the function's first result (or nothing).</summary>
    public object? Invoke(params object?[]? args) => Run(args, true, "LuaHandler.Invoke 参数个数超出上限 10");

    private object? Run(object?[]? args, bool wantResult, string tooMany)
    {
        var fun = luaFunction;
        if (fun is null) return null;
        var list = GetCallArgs(args ?? Array.Empty<object?>());
        long callId = id;
        var table = luaTable;
        object? result = null;
        int total = list.Length + (table is null ? 0 : 1);
        if (total > MaxArgs)
        {
            Vorn.Engine.Debug.LogError(tooMany);
            return null;
        }
        object?[] callArgs;
        if (table is null) callArgs = list;
        else
        {
            callArgs = new object?[list.Length + 1];
            callArgs[0] = table;
            Array.Copy(list, 0, callArgs, 1, list.Length);
        }
        if (wantResult) result = fun.Invoke(callArgs);
        else fun.CallAll(callArgs);
        if (once && id == callId && callId != 0) Recover();
        return result;
    }

    /// <summary>One more holder.</summary>
    public void AddRef() => refCount++;

    /// <summary>Gives up one reference; at 0 the script references are released and the handle pooled.</summary>
    public void Dispose()
    {
        if (id == 0) return;
        refCount--;
        if (refCount <= 0) Recover();
    }

    /// <summary>
    /// Gives up one reference only while the handle still serves the use <paramref name="expectedId"/>
    /// (the id the holder received); answers whether it did. A stale holder's release does nothing.
    /// </summary>
    public bool Dispose(long expectedId)
    {
        if (expectedId == 0 || id != expectedId) return false;
        Dispose();
        return true;
    }

    /// <summary>Same table (both none, or the same script table), same function, and the same bound arguments.</summary>
    public bool Same(LuaFunction? luaFunction, LuaTable? luaTable, object?[]? followData)
    {
        if (!SameTableFunction(luaTable, luaFunction)) return false;
        var mine = this.followData;
        bool noMine = mine is null || mine.Length == 0;
        bool noTheirs = followData is null || followData.Length == 0;
        if (noMine || noTheirs) return noMine && noTheirs;
        if (mine!.Length != followData!.Length) return false;
        for (int i = 0; i < mine.Length; i++)
            if (!ReferenceEquals(mine[i], followData[i])) return false;
        return true;
    }

    public bool SameFunction(LuaFunction? luaFunction) => luaFunction == this.luaFunction;

    public bool SameTable(LuaTable? luaTable) => luaTable == this.luaTable;

    public bool SameTableFunction(LuaTable? luaTable, LuaFunction? luaFunction) => SameTable(luaTable) && SameFunction(luaFunction);

    public bool SameTableFunction(LuaHandler? other) => other is not null && SameTableFunction(other.luaTable, other.luaFunction);

    private void Clear()
    {
        var t = luaTable;
        var f = luaFunction;
        luaTable = null;
        luaFunction = null;
        followData = null;
        once = false;
        t?.Dispose();
        f?.Dispose();
    }

    private void Recover()
    {
        if (id == 0) return;
        id = 0;
        refCount = 0;
        Clear();
        _pool.Push(this);
    }

    private object?[] GetCallArgs(object?[] args)
    {
        var bound = followData;
        if (bound is null || bound.Length == 0) return args;
        var all = new object?[bound.Length + args.Length];
        Array.Copy(bound, all, bound.Length);
        Array.Copy(args, 0, all, bound.Length, args.Length);
        return all;
    }
}
