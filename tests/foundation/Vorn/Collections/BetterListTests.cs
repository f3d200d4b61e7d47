/*
 * Checks the growable list BetterList and the array and list factories that scripts call. The list
 * tests look at the public buffer as well as the contents, because callers can see its capacity
 * and share it. Expected values are written out by hand, except for the large sort, which is
 * compared with LINQ's stable OrderBy.
 */
using Vorn.Engine;

namespace Vorn.Tests.Collections;

public class BetterListTests
{
    private static BetterList<int> Of(params int[] items)
    {
        var l = new BetterList<int>();
        foreach (var i in items) l.Add(i);
        return l;
    }

    /// <summary>
    /// Capacity starts at 32, so the 33rd element forces the step to 64. ToArray then cuts the
    /// buffer down to the 33 used slots and hands out that same array, so a caller's writes to it
    /// reach the list. An empty or cleared list gives null, not an empty array.
    /// </summary>
    [Fact]
    public void Grows_by_doubling_from_32_and_ToArray_trims_and_shares()
    {
        var l = new BetterList<int>();
        l.Add(0);
        Assert.Equal(32, l.buffer!.Length);
        for (int i = 1; i < 33; i++) l.Add(i);
        Assert.Equal(64, l.buffer.Length);
        var arr = l.ToArray();
        Assert.Equal(33, arr!.Length);
        Assert.Same(arr, l.buffer);
        Assert.Same(arr, l.ToArray());
        Assert.Null(new BetterList<int>().ToArray());
        l.Clear();
        Assert.Null(l.ToArray());
    }

    /// <summary>
    /// With three elements the valid insert positions are 0 to 2. Index 3, 5 or -1 appends instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData(5, "1,2,3,9")]
    [InlineData(-1, "1,2,3,9")]
    [InlineData(3, "1,2,3,9")]
    [InlineData(0, "9,1,2,3")]
    [InlineData(2, "1,2,9,3")]
    public void Insert_inside_the_list_or_appends(int index, string expected)
    {
        var l = Of(1, 2, 3);
        l.Insert(index, 9);
        Assert.Equal(expected, string.Join(",", l));
    }

    [Fact]
    public void Removal_keeps_order_and_empties_freed_slots()
    {
        var l = new BetterList<string?>();
        foreach (var s in new[] { "a", "b", null, "b" }) l.Add(s);
        Assert.True(l.Remove("b"));
        Assert.Equal(new[] { "a", null, "b" }, l);
        // The freed slot is reset to null, so the buffer keeps no reference to a removed element.
        Assert.Null(l.buffer![3]);
        Assert.Equal(1, l.IndexOf(null));
        Assert.True(l.Remove(null));
        Assert.False(l.Remove("z"));
        l.RemoveAt(2);
        // Neither index 2 in a list of two nor -1 throws or removes anything.
        l.RemoveAt(-1);
        Assert.Equal(new[] { "a", "b" }, l);
        Assert.Equal("b", l.Pop());
        Assert.Null(l.buffer[1]);
        Assert.True(l.Contains("a"));
        Assert.Equal("a", l.Pop());
        // Popping an empty list yields the default value, null here and 0 for int.
        Assert.Null(l.Pop());
        Assert.Equal(0, Of().Pop());
    }

    [Fact]
    public void Sort_orders_by_the_comparison_and_keeps_equal_elements_in_place()
    {
        var l = new BetterList<(int key, string tag)>();
        foreach (var e in new[] { (3, "c"), (1, "a1"), (2, "b"), (1, "a2"), (0, "z") }) l.Add(e);
        l.Sort((x, y) => x.key.CompareTo(y.key));
        Assert.Equal(new[] { "z", "a1", "a2", "b", "c" }, l.Select(e => e.tag));

        // Values lie in 0 to 100 and repeat after 101 items, so 200 items bring many duplicates,
        // and x - y cannot overflow.
        var big = Of(Enumerable.Range(0, 200).Select(i => (i * 37) % 101).ToArray());
        big.Sort((x, y) => x - y);
        Assert.Equal(big.OrderBy(x => x), big);

        // With a single element there is nothing to compare, so the callback must not run.
        int calls = 0;
        Of(4).Sort((_, _) => ++calls);
        Assert.Equal(0, calls);
    }

    // A script table's elements 1, 2, ... given from index 0.
    private static Func<int, object?> Table(object?[] elements) => i => i < elements.Length ? elements[i] : null;

    [Fact]
    public void Lists_and_arrays_for_scripts()
    {
        Assert.Empty(ListUtils.NewListInt());
        Assert.IsType<List<Vector3>>(ListUtils.NewListV3());
        Assert.Equal(new[] { 0, 0, 0 }, ArrayUtils.NewArrayInt(3));
        Assert.Equal(3, ArrayUtils.NewArrayString(3).Length);
        var strings = new[] { "a", "b" };
        Assert.Same(strings, ArrayUtils.NewArrayString(strings));

        var typed = ArrayUtils.NewArrayOf(3, Table(new object?[] { "x", null, "z" }));
        Assert.IsType<string[]>(typed);
        Assert.Equal(new[] { "x", null, "z" }, (string?[])typed);

        // The first element picks the array type. A null there gives object[], and positions past
        // the table's end are filled with null.
        var untyped = ArrayUtils.NewArrayOf(3, Table(new object?[] { null, "b" }));
        Assert.IsType<object[]>(untyped);
        Assert.Equal(new object?[] { null, "b", null }, (object?[])untyped);

        // A string does not fit the double type suggested by the first element, so the result
        // falls back to object[].
        var mixed = ArrayUtils.NewArrayOf(2, Table(new object?[] { 1.0, "two" }));
        Assert.Equal(new object?[] { 1.0, "two" }, (object?[])mixed);

        var numbers = ArrayUtils.NewArrayOf(2, Table(new object?[] { 1.0, 2.0, 3.0 }));
        Assert.Equal(new[] { 1.0, 2.0 }, (double[])numbers);

        Assert.IsType<Vector2[]>(ArrayUtils.NewArray(2, typeof(Vector2)));
    }
}
