namespace Vorn.Engine;

/// <summary>
/// The listener list of the UI events: listeners in the order they were added, and a snapshot
/// that a call walks, so that listeners added or removed during a call take effect from the next.
/// </summary>
internal sealed class ListenerList<TCall> where TCall : Delegate
{
    private readonly List<TCall> _listeners = new();
    private TCall[] _snapshot = Array.Empty<TCall>();
    private bool _dirty;

    public int Count => _listeners.Count;

    public void Add(TCall? call)
    {
        if (call == null) return;
        _listeners.Add(call);
        _dirty = true;
    }

    /// <summary>Removes the last registration of <paramref name="call"/>.</summary>
    public void Remove(TCall? call)
    {
        if (call == null) return;
        var i = _listeners.LastIndexOf(call);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _dirty = true;
    }

    public void Clear()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>The listeners as they are now, for one call.</summary>
    public TCall[] Snapshot()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        return _snapshot;
    }
}
