namespace Vorn.Framework;

/// <summary>
/// The registrations of one notification name in registration order, with a snapshot for posts
/// that is made again only after the list changed, so posting allocates nothing.
/// </summary>
internal sealed class ObserverList : List<NotificationObserver>
{
    internal readonly struct Entry(NotificationObserver observer, long id, Delegates.D_ParamsObj? direct)
    {
        public readonly NotificationObserver observer = observer;
        public readonly long id = id;

        /// <summary>The host callback when it can be called as it is (no follow value, not one-shot).</summary>
        public readonly Delegates.D_ParamsObj? direct = direct;
    }

    private Entry[]? _snapshot;

    internal new void Add(NotificationObserver o)
    {
        base.Add(o);
        _snapshot = null;
    }

    internal new void RemoveAt(int index)
    {
        base.RemoveAt(index);
        _snapshot = null;
    }

    internal new void Remove(NotificationObserver o)
    {
        base.Remove(o);
        _snapshot = null;
    }

    internal new void Clear()
    {
        base.Clear();
        _snapshot = null;
    }

    internal Entry[] Snapshot()
    {
        var s = _snapshot;
        if (s != null) return s;
        s = new Entry[Count];
        for (int i = 0; i < s.Length; i++)
        {
            var o = this[i];
            s[i] = new Entry(o, o.id, !o.once && o.followData == null ? o.csFunc : null);
        }
        _snapshot = s;
        return s;
    }
}
