using EngineRandom = Vorn.Engine.Random;

namespace Vorn;

/// <summary>
/// Random bytes, integers and floats from the engine's global generator, a weighted index, and
/// random picks from lists and arrays. The distinct picks use a fresh runtime generator per call.
/// </summary>
[Vorn.Lua.LuaExpose]
public static class RandomUtils
{
    /// <summary>The engine's integer range draw between the two bytes, min included, max excluded.</summary>
    public static byte RandomByte(byte min, byte max) => (byte)EngineRandom.Range(min, max);

    /// <summary>A byte drawn uniformly from 0 to 255.</summary>
    public static byte RandomByte() => (byte)EngineRandom.Range(0, 256);

    /// <summary>From <paramref name="min"/> (included) to <paramref name="max"/> (excluded).</summary>
    public static int RandomInt(int min, int max) => EngineRandom.Range(min, max);

    public static int RandomInt() => EngineRandom.Range(int.MinValue, int.MaxValue);

    /// <summary>Between the two bounds, both included.</summary>
    public static float RandomFloat(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>A float drawn across the finite float range; worked out in double, never infinite or NaN.</summary>
    public static float RandomFloat()
    {
        double a = float.MaxValue, b = -(double)float.MaxValue;
        double r = a + (b - a) * EngineRandom.value;
        if (!(r <= a)) r = a;
        if (r < b) r = b;
        return Math.Clamp((float)r, -float.MaxValue, float.MaxValue);
    }

    /// <summary>
    /// An index drawn with probability proportional to its weight; -1 for an empty array or a zero
    /// sum; ties at a boundary go to the lower index.
    /// </summary>
    public static int GetIndexByWeight(float[]? weight)
    {
        if (weight == null || weight.Length == 0) return -1;
        float sum = 0f;
        for (int i = 0; i < weight.Length; i++) sum += weight[i];
        if (sum == 0f) return -1;
        float r = sum * EngineRandom.value;
        for (int i = 0; i < weight.Length; i++)
        {
            if (r <= weight[i]) return i;
            r -= weight[i];
        }
        return 0;
    }

    /// <summary>
    /// <paramref name="count"/> distinct integers of [min, max), in drawing order; the whole range in
    /// ascending order when the count covers it.
    /// </summary>
    public static List<int> GetRandomsByNatural(int min, int max, int count)
    {
        long range = max > min ? (long)max - min : 0;
        if (count <= 0) return new List<int>();
        if (count >= range)
        {
            var all = new List<int>((int)range);
            for (long i = min; i < max; i++) all.Add((int)i);
            return all;
        }
        // Drawn straight from the range, so a wide range with a small count builds no huge list.
        var rng = new System.Random();
        var drawn = new HashSet<long>();
        var result = new List<int>(count);
        while (result.Count < count)
        {
            long offset = rng.NextInt64(range);
            if (drawn.Add(offset)) result.Add((int)(min + offset));
        }
        return result;
    }

    /// <summary><paramref name="count"/> elements at distinct indices, in drawing order.</summary>
    public static List<int> GetRandomsByList(List<int>? source, int count) => GetRandoms(source, count);

    /// <summary>
    /// Elements at <paramref name="count"/> distinct indices in drawing order; a new empty list for
    /// none or a count of 0 or less; the source itself when the count covers it.
    /// </summary>
    public static List<T> GetRandoms<T>(List<T>? list, int count)
    {
        if (list == null || count <= 0) return new List<T>();
        if (count >= list.Count) return list;
        var result = new List<T>(count);
        foreach (int index in DistinctIndices(list.Count, count)) result.Add(list[index]);
        return result;
    }

    public static T[] GetRandoms<T>(T[]? array, int count)
    {
        if (array == null || count <= 0) return Array.Empty<T>();
        if (count >= array.Length) return array;
        var result = new T[count];
        int k = 0;
        foreach (int index in DistinctIndices(array.Length, count)) result[k++] = array[index];
        return result;
    }

    private static IEnumerable<int> DistinctIndices(int size, int count)
    {
        var rng = new System.Random();
        var drawn = new HashSet<int>();
        while (drawn.Count < count)
        {
            int index = rng.Next(size);
            if (drawn.Add(index)) yield return index;
        }
    }

    /// <summary>A random element; the default value for none or an empty list.</summary>
    public static T? GetRandom<T>(List<T>? list)
    {
        if (list == null || list.Count == 0) return default;
        if (list.Count == 1) return list[0];
        return list[EngineRandom.Range(0, list.Count)];
    }

    public static T? GetRandom<T>(T[]? array)
    {
        if (array == null || array.Length == 0) return default;
        if (array.Length == 1) return array[0];
        return array[EngineRandom.Range(0, array.Length)];
    }

    /// <summary>
    /// The first element not in <paramref name="excludes"/>, scanning from a random start and
    /// wrapping around; the default value when every element is excluded.
    /// </summary>
    public static T? GetRandom<T>(List<T>? source, List<T>? excludes)
    {
        if (excludes == null || excludes.Count == 0) return GetRandom(source);
        if (source == null || source.Count == 0) return default;
        int start = EngineRandom.Range(0, source.Count);
        for (int k = 0; k < source.Count; k++)
        {
            T item = source[(start + k) % source.Count];
            if (!excludes.Contains(item)) return item;
        }
        return default;
    }
}
