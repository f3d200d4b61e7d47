namespace Vorn.Engine;

/// <summary>Reusable work lists for the UI layer (one pool per thread).</summary>
internal static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? s_free;

    public static List<T> Get() => s_free is { Count: > 0 } f ? f.Pop() : new List<T>();

    public static void Release(List<T> list)
    {
        list.Clear();
        s_free ??= new Stack<List<T>>();
        if (s_free.Count < 64) s_free.Push(list);
    }
}
