/*
 * Samples the engine's random generator many times and checks each draw against the interval it
 * must fall in, then checks that seeding replays a sequence. A single draw proves little, so the
 * range tests loop and rely on a large sample to expose an off-by-one at either end. The generator
 * is static and shared with other code that draws in the same process, which matters only to the
 * replay test, since the others do not depend on the order of draws.
 */
using Vorn.Engine;
using Random = Vorn.Engine.Random;

namespace Vorn.Engine.Tests.Maths;

public class RandomTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    public void Int_range_excludes_the_upper_end(int a, int b)
    {
        for (int i = 0; i < 2000; i++)
        {
            int r = Random.Range(a, b);
            Assert.True(r >= a && r < b, $"{r} outside [{a},{b})");
        }
    }

    /// <summary>
    /// With a above b, the first argument stays inclusive and the second excluded, so Range(10, 0)
    /// yields 1 to 10, not 0 to 9.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(int.MinValue + 1, int.MinValue)]
    public void Int_range_reversed_draws_from_above_b_up_to_a(int a, int b)
    {
        for (int i = 0; i < 2000; i++)
        {
            int r = Random.Range(a, b);
            Assert.True(r > b && r <= a, $"{r} outside ({b},{a}]");
        }
        // Equal ends leave an empty interval, and the call returns that value instead of failing.
        Assert.Equal(7, Random.Range(7, 7));
        Assert.Equal(int.MinValue, Random.Range(int.MinValue, int.MinValue));
    }

    [Fact]
    public void Int_range_hits_every_value()
    {
        var seen = new HashSet<int>();
        // Missing one of five values in 500 draws has a chance of about 0.8 to the power 500, so a
        // failure means a real gap.
        for (int i = 0; i < 500; i++) seen.Add(Random.Range(0, 5));
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3, 4 }, seen);
        seen.Clear();
        for (int i = 0; i < 500; i++) seen.Add(Random.Range(3, 0));
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, seen);
    }

    /// <summary>
    /// From -float.MaxValue to float.MaxValue the difference b - a overflows to infinity, which the
    /// IsFinite check below would expose.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    [InlineData(float.MaxValue, -float.MaxValue)]
    [InlineData(5f, 5f)]
    [InlineData(1e-30f, 1e30f)]
    public void Float_range_stays_inside_both_ends(float a, float b)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 2000; i++)
        {
            float r = Random.Range(a, b);
            Assert.True(float.IsFinite(r) && r >= lo && r <= hi, $"{r} outside [{lo},{hi}]");
        }
    }

    [Fact]
    public void Value_and_shapes_stay_in_bounds()
    {
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(Random.value, 0f, 1f);
            Assert.True(Random.insideUnitCircle.sqrMagnitude <= 1.00001f);
            Assert.True(Random.insideUnitSphere.sqrMagnitude <= 1.00001f);
            Assert.Equal(1f, Random.onUnitSphere.magnitude, 1e-4f);
        }
    }

    [Fact]
    public void Seed_and_state_replay_the_sequence()
    {
        // Other tests may draw concurrently; retry a few times so an interleaving draw cannot fail this.
        bool ok = false;
        for (int attempt = 0; attempt < 20 && !ok; attempt++)
        {
            Random.InitState(1234);
            int[] first = Enumerable.Range(0, 8).Select(_ => Random.Range(0, 1000000)).ToArray();
            // Taken after eight integer draws, so the next value drawn from this state has to
            // equal the one stored in after.
            Random.State saved = Random.state;
            float after = Random.value;
            Random.InitState(1234);
            int[] second = Enumerable.Range(0, 8).Select(_ => Random.Range(0, 1000000)).ToArray();
            // Rewinds to the point before after was drawn; the comparison below then draws once
            // more, and only if the two sequences matched.
            Random.state = saved;
            ok = first.SequenceEqual(second) && Random.value == after;
        }
        Assert.True(ok);
    }
}
