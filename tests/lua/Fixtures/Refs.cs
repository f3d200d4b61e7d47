/*
 * Places out and ref parameters in a constructor, beside return values, and in overloads that take
 * different inputs.
 */
using Vorn.Engine;

namespace Vorn.Lua.Tests.Fixtures;

/// <summary>Members that answer through out and ref parameters.</summary>
[LuaExpose]
public sealed class Refs
{
    private readonly Queue<string> _items;

    public Refs(string items, out int count)
    {
        _items = new Queue<string>(items.Split(','));
        count = _items.Count;
    }

    /// <summary>
    /// On an empty queue this returns false and sets item to null.
    /// </summary>
    public bool TryTake(out string? item) => _items.TryDequeue(out item);

    public static void Split(string text, out string head, out string tail)
    {
        // Cuts at the first colon, so "a:b:c" gives "a" and "b:c". The text must contain one,
        // because an index of -1 makes the slice throw.
        int at = text.IndexOf(':', StringComparison.Ordinal);
        head = text[..at];
        tail = text[(at + 1)..];
    }

    public static void Twice(ref int value) => value *= 2;

    public static void Bracket(ref string? url) => url = "[" + url + "]";

    public static bool Scale(ref Vector2 v, float by, out float length)
    {
        v *= by;
        // Measured after scaling: (3, 4) by 2 gives 10.
        length = v.magnitude;
        return length > 0;
    }

    public static string Find(int id) => "id " + id;

    public static bool Find(string name, out int end)
    {
        end = name.Length;
        return true;
    }

    public static bool Find(string name, int from, out int end)
    {
        end = from + name.Length;
        return true;
    }
}
