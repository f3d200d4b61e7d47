namespace Vorn;

/// <summary>List removal by reference: no equality operator runs, and of two destroyed scene objects (which both equal none) only the given one goes.</summary>
public static class ListByReference
{
    /// <summary>Removes the first element that is <paramref name="item"/> itself; false when there is none.</summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
