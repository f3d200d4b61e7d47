namespace Vorn;

/// <summary>
/// Recycles byte arrays by exact length for the byte buffers. Shared by every buffer on every
/// thread; each take and return runs under the pool's own lock (always taken after a buffer's lock).
/// </summary>
[Vorn.Lua.LuaExpose]
public static class ByteArrayPool
{
    /// <summary>Arrays of this length or more come back only when forced.</summary>
    [Vorn.Lua.LuaIgnore]
    public const int MaxUnforcedLength = 1024;

    /// <summary>Unforced arrays of one length are kept while the held ones total no more than this.</summary>
    [Vorn.Lua.LuaIgnore]
    public const int MaxHeldBytesPerLength = 1024;

    private static readonly object _gate = new();
    private static readonly Dictionary<int, Queue<byte[]>> _map = new();

    /// <summary>The oldest free array of exactly <paramref name="len"/> bytes, or a new zero-filled one.</summary>
    public static byte[] Alloc(int len)
    {
        if (len < 0) throw new ArgumentOutOfRangeException(nameof(len), len, "byte array length must not be negative");
        if (len == 0) return Array.Empty<byte>();
        lock (_gate)
        {
            if (_map.TryGetValue(len, out var queue) && queue.Count > 0) return queue.Dequeue();
        }
        return new byte[len];
    }

    /// <summary>
    /// Offers an array back. Refused: a missing or empty array, an unforced array of 1024 bytes or
    /// more, an unforced array whose length already holds more than 1024 bytes. Arrays taken in are
    /// cleared, so the next user never sees the previous one's bytes.
    /// </summary>
    public static void Collect(byte[]? bytes, bool force)
    {
        if (bytes == null || bytes.Length == 0) return;
        int len = bytes.Length;
        if (!force && len >= MaxUnforcedLength) return;
        lock (_gate)
        {
            if (!_map.TryGetValue(len, out var queue))
            {
                queue = new Queue<byte[]>();
                _map.Add(len, queue);
            }
            else if (!force && (long)len * queue.Count > MaxHeldBytesPerLength)
            {
                return;
            }
            Array.Clear(bytes);
            queue.Enqueue(bytes);
        }
    }

    /// <summary>How many free arrays of this length the pool holds.</summary>
    internal static int CountOf(int len)
    {
        lock (_gate) return _map.TryGetValue(len, out var queue) ? queue.Count : 0;
    }

    /// <summary>Whether this very array is held by the pool.</summary>
    internal static bool Holds(byte[] bytes)
    {
        lock (_gate)
        {
            if (!_map.TryGetValue(bytes.Length, out var queue)) return false;
            foreach (var b in queue) if (ReferenceEquals(b, bytes)) return true;
            return false;
        }
    }

    /// <summary>Drops every free array of this length (tests start from a known pool).</summary>
    internal static void Forget(int len)
    {
        lock (_gate) _map.Remove(len);
    }
}
