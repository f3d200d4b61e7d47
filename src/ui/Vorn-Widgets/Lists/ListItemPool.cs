using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// The items of a recycling list: those in the window, in data order, and those parked for reuse.
/// New items are copies of the template under the content, anchored at the list's start edge.
/// </summary>
internal sealed class ListItemPool<TItem> where TItem : Behaviour, IListItem
{
    private readonly Queue<TItem> _parked = new();
    private readonly Action<TItem> _bind;

    /// <param name="bind">Ties a newly made item component to its list.</param>
    internal ListItemPool(Action<TItem> bind) => _bind = bind;

    /// <summary>The items in the window, first data index first.</summary>
    internal List<TItem> Shown { get; } = new();

    /// <summary>A parked item, or a new copy of <paramref name="original"/> with its component.</summary>
    internal TItem Take(GameObject original, RectTransform? content, bool vertical)
    {
        if (_parked.Count > 0) return _parked.Dequeue();
        var go = EngineObject.Instantiate(original, content, false);
        var item = go.AddComponent<TItem>();
        _bind(item);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        return item;
    }

    /// <summary>Puts <paramref name="item"/> in the window at <paramref name="position"/> (−1: at the end).</summary>
    internal void Show(int position, TItem item)
    {
        if (position == -1) Shown.Add(item);
        else Shown.Insert(position, item);
    }

    /// <summary>Hides the item at window <paramref name="position"/> and parks it.</summary>
    internal void Park(int position)
    {
        var item = Shown[position];
        item.gameObject.SetActive(false);
        _parked.Enqueue(item);
        Shown.RemoveAt(position);
    }

    /// <summary>The window's share of <paramref name="count"/> entries put in at <paramref name="dataIndexStart"/>,
    /// for a window from <paramref name="start"/> to <paramref name="end"/> that the entries reach: new items
    /// for the entries in it (through <paramref name="create"/>, window position and data index), later items moved on.</summary>
    internal void Inserted(int dataIndexStart, int count, int start, int end, Action<int, int> create)
    {
        var to = Math.Min(dataIndexStart + count - 1 - start, end - start);
        for (var p = Math.Max(dataIndexStart - start, 0); p <= to; p++) create(Math.Min(p, Shown.Count), start + p);
        for (var p = to + 1; p < Shown.Count; p++) Shown[p].SetIndex(Shown[p].Index + count);
    }

    /// <summary>The window's share of <paramref name="count"/> entries taken out at <paramref name="dataIndexStart"/>,
    /// for a window from <paramref name="start"/> that they reach: their items hidden (through <paramref name="remove"/>,
    /// window position, last first), later items moved back.</summary>
    internal void Removed(int dataIndexStart, int count, int start, Action<int> remove)
    {
        var low = Math.Max(dataIndexStart - start, 0);
        for (var p = Math.Min(dataIndexStart + count - 1 - start, Shown.Count - 1); p >= low; p--) remove(p);
        for (var p = low; p < Shown.Count; p++) Shown[p].SetIndex(Shown[p].Index - count);
    }

    internal List<GameObject> GameObjects() => Shown.Select(i => i.gameObject).ToList();
}
