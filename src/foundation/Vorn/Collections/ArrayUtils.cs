using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Typed host arrays for scripts, which hold only untyped tables: empty arrays of a given length,
/// arrays typed after a table's first element, and pass-through forms that return the array the
/// script binding built from the call's arguments.
/// </summary>
[Vorn.Lua.LuaExpose]
public static class ArrayUtils
{
    /// <summary>
    /// An array of <paramref name="count"/> elements typed after the table's element 1 (object when
    /// it has none); element i is the table's element i + 1 when present. When a later element does
    /// not fit the first one's type the array is an array of objects.
    /// </summary>
    public static Array NewArray(int count, Vorn.Lua.LuaTable? luaTable) =>
        NewArrayOf(count, luaTable == null ? _ => null : i => luaTable[i + 1]);

    /// <summary>The typed array of <see cref="NewArray(int, Vorn.Lua.LuaTable)"/> over 1-based table elements given by index from 0.</summary>
    internal static Array NewArrayOf(int count, Func<int, object?> element)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "must not be negative");
        var items = new object?[count];
        for (int i = 0; i < count; i++) items[i] = element(i);
        object? first = count > 0 ? items[0] : element(0);
        Type type = first?.GetType() ?? typeof(object);
        foreach (object? e in items)
        {
            if (e != null && !type.IsInstanceOfType(e))
            {
                type = typeof(object);
                break;
            }
        }
        var array = Array.CreateInstance(type, count);
        for (int i = 0; i < count; i++)
            if (items[i] != null) array.SetValue(items[i], i);
        return array;
    }

    /// <summary>An array of <paramref name="count"/> elements of <paramref name="type"/> (each none or zero).</summary>
    public static Array NewArray(int count, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Array.CreateInstance(type, count);
    }

    public static object?[] NewArray(int length) => new object?[length];

    public static string?[] NewArrayString(int length) => new string?[length];

    public static int[] NewArrayInt(int length) => new int[length];

    public static float[] NewArrayFloat(int length) => new float[length];

    public static Vector3[] NewV3Array(int length) => new Vector3[length];

    public static Vector2[] NewV2Array(int length) => new Vector2[length];

    // The pass-through forms: the binding turns the call's arguments into the array.
    public static object?[] NewArrayString(params object?[] items) => items;

    public static string?[] NewArrayString(params string?[] items) => items;

    public static int[] NewArrayInt(params int[] items) => items;

    public static float[] NewArrayInt(params float[] items) => items;

    public static Vector3[] NewArrayInt(params Vector3[] items) => items;

    public static Vector2[] NewArrayInt(params Vector2[] items) => items;
}
