using System.Collections;

namespace Vorn;

/// <summary>
/// Growable list over a plain array and a size: doubling growth from 32, order-keeping removal,
/// a pop from the end, a trim-and-share <see cref="ToArray"/> and an adjacent-swap sort.
/// The indexer is checked against the capacity only, not against <see cref="size"/>.
/// </summary>
public class BetterList<T> : IEnumerable<T>
{
    /// <summary>Greater than 0 when <paramref name="left"/> must come after <paramref name="right"/>.</summary>
    public delegate int CompareFunc(T left, T right);

    public T[]? buffer;
    public int size;

    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    /// <summary>Yields the elements 0 to size - 1, reading the size anew at each step.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        if (buffer == null) yield break;
        for (int i = 0; i < size; i++) yield return buffer[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void AllocateMore()
    {
        var grown = buffer != null ? new T[Math.Max(buffer.Length << 1, 32)] : new T[32];
        if (buffer != null && size > 0) Array.Copy(buffer, grown, size);
        buffer = grown;
    }

    private void Trim()
    {
        if (size > 0)
        {
            if (size < buffer!.Length)
            {
                var exact = new T[size];
                Array.Copy(buffer, exact, size);
                buffer = exact;
            }
        }
        else
        {
            buffer = null;
        }
    }

    /// <summary>Empties the list and keeps its buffer.</summary>
    public void Clear() => size = 0;

    /// <summary>Empties the list and drops its buffer.</summary>
    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length) AllocateMore();
        buffer![size++] = item;
    }

    /// <summary>Inserts at <paramref name="index"/> when 0 ≤ index &lt; size; any other index appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer == null || size == buffer.Length) AllocateMore();
        if (index > -1 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            ++size;
        }
        else
        {
            Add(item);
        }
    }

    public bool Contains(T item) => IndexOf(item) != -1;

    public int IndexOf(T item)
    {
        if (buffer == null) return -1;
        for (int i = 0; i < size; i++)
            if (Equals(buffer[i], item)) return i;
        return -1;
    }

    /// <summary>Removes the first element equal to <paramref name="item"/>; false when none.</summary>
    public bool Remove(T item)
    {
        if (buffer == null) return false;
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                RemoveCore(i);
                return true;
            }
        }
        return false;
    }

    public void RemoveAt(int index)
    {
        if (buffer == null || index < 0 || index >= size) return;
        RemoveCore(index);
    }

    private void RemoveCore(int index)
    {
        --size;
        buffer![index] = default!;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>The last element, removed; the empty value for an empty list.</summary>
    public T Pop()
    {
        if (buffer == null || size == 0) return default!;
        T val = buffer[--size];
        buffer[size] = default!;
        return val;
    }

    /// <summary>Trims the buffer to the size and returns it (the list keeps using it); none when empty.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>Adjacent-swap sort in passes; equal elements keep their order.</summary>
    public void Sort(CompareFunc comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        int start = 0;
        int max = size - 1;
        bool changed = true;
        while (changed)
        {
            changed = false;
            if (start >= max) break;
            for (int i = start; i < max; ++i)
            {
                if (comparer(buffer![i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }
}
