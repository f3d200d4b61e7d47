namespace Vorn.Engine;

/// <summary>Reusable work lists for the engine's hot paths (one pool per thread; nested users each get their own).</summary>
internal static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Get() => _free is { Count: > 0 } f ? f.Pop() : new List<T>();

    public static void Release(List<T> list)
    {
        list.Clear();
        _free ??= new Stack<List<T>>();
        if (_free.Count < 64) _free.Push(list);
    }
}
