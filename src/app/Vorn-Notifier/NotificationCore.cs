using Vorn.Lua;

namespace Vorn.Framework;

/// <summary>
/// Named notifications delivered synchronously to their observers, newest registration first.
/// Observers may add, remove and post again while they are called: a post visits only the
/// observers that were registered when it began and skips those removed before their turn.
/// Main thread only.
/// </summary>
[LuaExpose]
public sealed class NotificationCore
{
    private readonly Dictionary<string, ObserverList> _observers = new();
    private bool _disposed;

    // The list of the name posted last: posting the same name again skips the hashing. Dropped
    // whenever a list leaves the map.
    private string? _lastName;
    private ObserverList? _lastList;

    internal IReadOnlyDictionary<string, ObserverList> observers => _observers;

    [LuaIgnore]
    public void Init() { }

    [LuaIgnore]
    public void OnGC() { }

    /// <summary>Registers a host callback.</summary>
    public void AddObs(string name, Delegates.D_ParamsObj func, bool coverBefore, bool once, object? followData)
    {
        if (!CheckAdd(name, func != null)) return;
        if (!coverBefore) Logger.LogFormat("重复添加观察者,notificationName={0}", name);
        else if (ObsExisted(name, func!)) RemoveObs(name, func!);
        ListOf(name).Add(NotificationObserver.Create(func!, once, followData));
    }

    /// <summary>Registers a script function, called with <paramref name="self"/> first when given.</summary>
    public void AddObs(string name, LuaFunction func, LuaTable? self, bool coverBefore, bool once, object? followData)
    {
        if (!CheckAdd(name, func != null)) return;
        if (!coverBefore) Logger.LogFormat("重复添加观察者,notificationName={0}", name);
        else if (ObsExisted(name, func!)) RemoveObs(name, func!);
        ListOf(name).Add(NotificationObserver.Create(func!, self, once, followData));
    }

    private static bool CheckAdd(string? name, bool hasCallback)
    {
        if (!hasCallback)
        {
            Logger.LogError("无效观察者");
            return false;
        }
        if (name == null)
        {
            Logger.LogError("无效通知");
            return false;
        }
        return true;
    }

    private ObserverList ListOf(string name)
    {
        _disposed = false;
        if (!_observers.TryGetValue(name, out var list))
        {
            list = new ObserverList();
            _observers.Add(name, list);
        }
        return list;
    }

    /// <summary>Removes every registration of the host callback under the name.</summary>
    public void RemoveObs(string name, Delegates.D_ParamsObj func)
    {
        if (name == null || func == null || !_observers.TryGetValue(name, out var list)) return;
        RemoveWhere(name, list, o => o.Matches(func));
    }

    /// <summary>Removes every script registration of the function under the name.</summary>
    public void RemoveObs(string name, LuaFunction func)
    {
        if (name == null || func == null || !_observers.TryGetValue(name, out var list)) return;
        RemoveWhere(name, list, o => o.Matches(func));
    }

    public bool ObsExisted(string name, Delegates.D_ParamsObj func)
    {
        if (name == null || func == null || !_observers.TryGetValue(name, out var list)) return false;
        foreach (var o in list)
            if (o.Matches(func)) return true;
        return false;
    }

    public bool ObsExisted(string name, LuaFunction func)
    {
        if (name == null || func == null || !_observers.TryGetValue(name, out var list)) return false;
        foreach (var o in list)
            if (o.Matches(func)) return true;
        return false;
    }

    /// <summary>
    /// Removes the observers of the name that belong to <paramref name="caller"/>: host callbacks
    /// bound to it (a script-made callback belongs to its self table) and, when it is a script
    /// table, the script observers with that self table.
    /// </summary>
    public void RemoveObsByCaller(string name, object caller)
    {
        if (name == null || caller == null || !_observers.TryGetValue(name, out var list)) return;
        var table = caller as LuaTable;
        RemoveWhere(name, list, o =>
        {
            var f = o.csFunc;
            if (f != null)
            {
                var target = f.Target;
                if (ReferenceEquals(target, caller)) return true;
                return table != null && target is LuaDelegateTarget t && t.Self != null && t.Self == table;
            }
            var h = o.luaHandler;
            return table != null && h != null && h.luaTable != null && h.luaTable == table;
        });
    }

    /// <summary>Removes every observer of the name.</summary>
    public void RemoveObsByName(string name)
    {
        if (name == null || !_observers.TryGetValue(name, out var list)) return;
        DropName(name);
        var copy = list.ToArray();
        list.Clear();
        foreach (var o in copy) o.Dispose();
    }

    private void RemoveWhere(string name, ObserverList list, Func<NotificationObserver, bool> match)
    {
        for (int i = 0; i < list.Count;)
        {
            var o = list[i];
            if (match(o))
            {
                list.RemoveAt(i);
                o.Dispose();
            }
            else i++;
        }
        if (list.Count == 0 && _observers.TryGetValue(name, out var current) && ReferenceEquals(current, list))
            DropName(name);
    }

    private void DropName(string name)
    {
        _observers.Remove(name);
        _lastName = null;
        _lastList = null;
    }

    /// <summary>
    /// Calls the observers of the name, newest first. A callback that fails ends the post and the
    /// failure reaches the caller; a one-shot observer is off the list before its call and its
    /// record is recycled even when the call fails.
    /// </summary>
    [LuaIgnore]
    public void Post(string name, object[]? args)
    {
        if (name == null) return;
        ObserverList? list;
        if (ReferenceEquals(name, _lastName)) list = _lastList!;
        else
        {
            if (!_observers.TryGetValue(name, out list)) return;
            _lastName = name;
            _lastList = list;
        }
        if (list.Count == 0) return;
        args ??= Array.Empty<object>();
        // The walk goes over the registrations as they stood when the post began. A record
        // removed meanwhile was recycled and no longer carries the registration's id, so it is
        // skipped; registrations added meanwhile are not in the snapshot.
        var entries = list.Snapshot();
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            if (_disposed) return;
            var e = entries[i];
            var o = e.observer;
            if (o.id != e.id) continue;
            if (e.direct != null)
            {
                e.direct(args);
                continue;
            }
            if (!o.once)
            {
                o.Post(args);
                continue;
            }
            list.Remove(o);
            if (list.Count == 0 && _observers.TryGetValue(name, out var current) && ReferenceEquals(current, list))
                DropName(name);
            try
            {
                o.Post(args);
            }
            finally
            {
                if (o.id == e.id) o.Recover();
            }
        }
    }

    /// <summary>Drops every registration; nothing is called.</summary>
    public void Dispose()
    {
        foreach (var list in _observers.Values) list.Clear();
        _observers.Clear();
        _lastName = null;
        _lastList = null;
        _disposed = true;
    }
}
