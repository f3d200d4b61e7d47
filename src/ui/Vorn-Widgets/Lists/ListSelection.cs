using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// The selection both recycling lists keep: nothing, one index, or a list of indexes in the order
/// they were picked. The list shows a change on its item (when the item is in the window) and
/// raises its change event through the callbacks given here; the bulk calls go through the list's
/// own overridable set.
/// </summary>
internal sealed class ListSelection
{
    internal const int Disable = 0;
    internal const int Single = 1;
    internal const int Multi = 2;

    private readonly Func<int> _mode;
    private readonly Action<int, bool> _show;
    private readonly Action<int, bool> _changed;
    private readonly Action<int, bool, bool> _set;

    /// <param name="mode">The list's current mode as its number (<see cref="Disable"/>, <see cref="Single"/>, <see cref="Multi"/>).</param>
    /// <param name="show">Shows an index's flag on its item, if the item is in the window.</param>
    /// <param name="changed">Raises the list's change event.</param>
    /// <param name="set">The list's own set, used by the bulk calls.</param>
    internal ListSelection(Func<int> mode, Action<int, bool> show, Action<int, bool> changed, Action<int, bool, bool> set)
    {
        _mode = mode;
        _show = show;
        _changed = changed;
        _set = set;
    }

    internal List<int>? Indexs { get; private set; }

    internal int Index { get; private set; } = -1;

    private List<int> MultiList => Indexs ??= new List<int>();

    /// <summary>A fresh index list when the mode picks many.</summary>
    internal void Init()
    {
        if (_mode() == Multi) Indexs = new List<int>();
    }

    internal bool Get(int index) => _mode() switch
    {
        Multi => MultiList.Contains(index),
        Single => index == Index,
        _ => false,
    };

    /// <summary>Sets one index. In the many mode a full list (<paramref name="max"/>, −1 none) drops its
    /// oldest pick when <paramref name="warp"/> is set, else refuses with <paramref name="failed"/>.</summary>
    internal void Set(int index, bool value, bool triggerEvt, int max, bool warp, Delegates.D_IntInt? failed)
    {
        var mode = _mode();
        if (mode == Single)
        {
            if (value)
            {
                if (index == Index) return;
                ShowAt(Index, false);
                Index = index;
                ShowAt(index, true);
                if (triggerEvt) _changed(index, true);
                return;
            }
            if (index != Index) return;
            ShowAt(index, false);
            Index = -1;
            if (triggerEvt) _changed(index, false);
            return;
        }
        if (mode != Multi) return;
        var list = MultiList;
        if (!value)
        {
            if (!list.Remove(index)) return;
            ShowAt(index, false);
            if (triggerEvt) _changed(index, false);
            return;
        }
        if (list.Contains(index)) return;
        if (warp)
        {
            list.Add(index);
            ShowAt(index, true);
            if (max != -1 && list.Count > max)
            {
                var oldest = list[0];
                ShowAt(oldest, false);
                list.RemoveAt(0);
            }
            if (triggerEvt) _changed(index, true);
            return;
        }
        if (max != -1 && list.Count >= max)
        {
            if (triggerEvt) failed?.Invoke(index, 0);
            return;
        }
        list.Add(index);
        ShowAt(index, true);
        if (triggerEvt) _changed(index, true);
    }

    private void ShowAt(int index, bool selected)
    {
        if (index != -1) _show(index, selected);
    }

    internal void All(int dataCount, bool triggerEvt)
    {
        if (_mode() != Multi) Debug.LogError("选中所有必须在多选模式下使用");
        for (var i = 0; i < dataCount; i++) _set(i, true, false);
        if (triggerEvt) _changed(-1, false);
    }

    internal void Clear(bool triggerEvt)
    {
        var mode = _mode();
        if (mode == Multi)
        {
            var list = MultiList;
            if (list.Count == 0) return;
            for (var i = list.Count - 1; i >= 0; i--) _set(list[i], false, false);
            if (triggerEvt) _changed(-1, false);
            return;
        }
        if (mode != Single) return;
        if (Index == -1)
        {
            if (triggerEvt) _changed(-1, false);
            return;
        }
        _set(Index, false, triggerEvt);
    }

    /// <summary>Drops the picks at or past <paramref name="dataCount"/>.</summary>
    internal void Fix(int dataCount)
    {
        var mode = _mode();
        if (mode == Multi)
        {
            var list = MultiList;
            var any = false;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i] < dataCount) continue;
                _set(list[i], false, false);
                any = true;
            }
            if (any) _changed(-1, false);
            return;
        }
        if (mode != Single) return;
        Indexs = null;
        if (Index >= dataCount) _set(Index, false, true);
    }

    /// <summary>Moves the picks at or past <paramref name="start"/> by <paramref name="delta"/> (entries put in or taken out).</summary>
    internal void Shift(int start, int delta)
    {
        var mode = _mode();
        if (mode == Single)
        {
            if (Index != -1 && Index >= start) Index += delta;
        }
        else if (mode == Multi)
        {
            var list = MultiList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] >= start) list[i] += delta;
        }
    }
}
