/*
 * Checks random draws, weighted choice and picking without repeats. Exact results are asserted
 * where the input leaves one possible outcome, and ranges or wide statistical bounds elsewhere.
 * The draws come from the engine's shared generator, so the class joins the collection that
 * doesn't run in parallel and seeds the generator before a test.
 */
namespace Vorn.Tests.Text;

[Collection(EngineRandomCollection.Name)]
public class RandomUtilsTests
{
    /// <summary>
    /// A fixed seed makes the statistical checks repeatable from run to run.
    /// </summary>
    public RandomUtilsTests() => Vorn.Engine.Random.InitState(20240601);

    [Fact]
    public void Draws_stay_in_their_ranges()
    {
        var bytes = new HashSet<byte>();
        for (int i = 0; i < 20000; i++)
        {
            bytes.Add(RandomUtils.RandomByte());
            int n = RandomUtils.RandomInt(-3, 3);
            // The upper bound is exclusive for ints and bytes: (-3, 3) yields -3 to 2. The float
            // check accepts both ends.
            Assert.InRange(n, -3, 2);
            Assert.InRange(RandomUtils.RandomByte(10, 20), (byte)10, (byte)19);
            Assert.InRange(RandomUtils.RandomFloat(1f, 2f), 1f, 2f);
            Assert.True(float.IsFinite(RandomUtils.RandomFloat()));
        }
        // 20000 draws give about 78 hits per byte value, so a missing value points to a range
        // error, not bad luck.
        Assert.Equal(256, bytes.Count);
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(5, RandomUtils.RandomInt(5, 5));
    }

    [Fact]
    public void RandomFloat_spreads_across_the_whole_float_range()
    {
        int negative = 0, huge = 0;
        for (int i = 0; i < 2000; i++)
        {
            float f = RandomUtils.RandomFloat();
            if (f < 0) negative++;
            if (Math.Abs(f) > 1e37f) huge++;
        }
        Assert.InRange(negative, 800, 1200);
        // Values spread evenly up to about 3.4e38 exceed 1e37 in some 97% of draws, roughly 1940
        // of 2000. Random bit patterns would seldom be that large and would fail here.
        Assert.True(huge > 1500);
    }

    [Theory]
    [InlineData(new float[0], -1)]
    [InlineData(new float[] { 0, 0 }, -1)]
    [InlineData(new float[] { 3 }, 0)]
    [InlineData(new float[] { 0, 5, 0 }, 1)]
    public void Weighted_index_fixed_cases(float[] weights, int expected)
    {
        // With no positive weight the answer is -1, and with one it is that index, so repeated
        // draws must agree.
        for (int i = 0; i < 50; i++) Assert.Equal(expected, RandomUtils.GetIndexByWeight(weights));
    }

    [Fact]
    public void Weighted_index_follows_the_weights()
    {
        var counts = new int[3];
        for (int i = 0; i < 30000; i++) counts[RandomUtils.GetIndexByWeight(new[] { 1f, 2f, 7f })]++;
        // The weights add up to 10, so 30000 draws should give about 3000, 6000 and 21000.
        Assert.InRange(counts[0], 2400, 3600);
        Assert.InRange(counts[1], 5200, 6800);
        Assert.InRange(counts[2], 20000, 22000);
        Assert.Equal(-1, RandomUtils.GetIndexByWeight(null));
    }

    [Fact]
    public void Distinct_picks()
    {
        var source = new List<int> { 5, 6, 7 };
        // Asking for as many items as exist, or more, returns the source itself and not a copy, so
        // changing the result changes the source.
        Assert.Same(source, RandomUtils.GetRandomsByList(source, 3));
        Assert.Same(source, RandomUtils.GetRandoms(source, 10));
        Assert.Empty(RandomUtils.GetRandomsByList(source, 0));
        Assert.Empty(RandomUtils.GetRandomsByList(null, 2));
        var two = RandomUtils.GetRandoms(source, 2);
        Assert.Equal(2, two.Distinct().Count());
        Assert.All(two, x => Assert.Contains(x, source));

        var array = new[] { "a", "b", "c", "d" };
        Assert.Same(array, RandomUtils.GetRandoms(array, 4));
        Assert.Equal(3, RandomUtils.GetRandoms(array, 3).Distinct().Count());
        Assert.Empty(RandomUtils.GetRandoms((string[]?)null, 3));

        // The end is exclusive: 3 to 8 holds five numbers, and requesting all five returns them in
        // ascending order.
        Assert.Equal(Enumerable.Range(3, 5), RandomUtils.GetRandomsByNatural(3, 8, 5));
        Assert.Empty(RandomUtils.GetRandomsByNatural(8, 3, 5));
        // The width of this range doesn't fit in an int, so computing it in int arithmetic would
        // overflow.
        var wide = RandomUtils.GetRandomsByNatural(int.MinValue, int.MaxValue, 4);
        Assert.Equal(4, wide.Distinct().Count());
        // Taking 9 of 10 values makes repeats very likely unless the picker prevents them.
        var narrow = RandomUtils.GetRandomsByNatural(0, 10, 9);
        Assert.Equal(9, narrow.Distinct().Count());
        Assert.All(narrow, x => Assert.InRange(x, 0, 9));
    }

    [Fact]
    public void Single_picks_with_and_without_exclusions()
    {
        Assert.Null(RandomUtils.GetRandom(new List<string>()));
        Assert.Null(RandomUtils.GetRandom((string[]?)null));
        Assert.Equal("only", RandomUtils.GetRandom(new[] { "only" }));
        var source = new List<int> { 1, 2, 3, 4 };
        for (int i = 0; i < 100; i++)
        {
            Assert.Contains(RandomUtils.GetRandom(source), source);
            // The exclusions leave 3 as the sole candidate, which makes the draw predictable.
            Assert.Equal(3, RandomUtils.GetRandom(source, new List<int> { 1, 2, 4 }));
        }
        // With every item excluded the result is the type's default, 0 for int, which is not in
        // the source.
        Assert.Equal(0, RandomUtils.GetRandom(source, new List<int> { 1, 2, 3, 4 }));
        Assert.Contains(RandomUtils.GetRandom(source, new List<int>()), source);
    }
}
