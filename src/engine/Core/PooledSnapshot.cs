using System.Buffers;

namespace Vorn.Engine;

/// <summary>
/// A copy of a list's items in a pooled array, for walking a list that the walk itself may change
/// (hooks that add or remove components, children or states). Dispose gives the array back; a
/// walk inside a walk takes an array of its own.
/// </summary>
internal readonly struct PooledSnapshot<T> : IDisposable where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    public PooledSnapshot(List<T> list)
    {
        _count = list.Count;
        _items = _count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_items);
    }

    public ReadOnlySpan<T> Items => new(_items, 0, _count);

    public void Dispose()
    {
        if (_items.Length == 0) return;
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
