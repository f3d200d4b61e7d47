/*
 * Pins down the edge behaviour of the Mathf helpers: ties, overflow, NaN, angle wrapping, empty
 * ranges and zero time steps. Most tests compare a single call with a fixed value; the SmoothDamp
 * tests instead run a simulated frame loop, feeding position and velocity from each call into the
 * next.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Maths;

public class MathfTests
{
    /// <summary>
    /// Ties go to the even neighbour, so 1.5 and 2.5 both give 2, and -2.5 gives -2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0)]
    [InlineData(1.5f, 2f, 2)]
    [InlineData(2.5f, 2f, 2)]
    [InlineData(-0.5f, 0f, 0)]
    [InlineData(-1.5f, -2f, -2)]
    [InlineData(-2.5f, -2f, -2)]
    [InlineData(2.4f, 2f, 2)]
    [InlineData(2.6f, 3f, 3)]
    public void Rounds_half_to_even(float input, float rounded, int roundedInt)
    {
        Assert.Equal(rounded, Mathf.Round(input));
        Assert.Equal(roundedInt, Mathf.RoundToInt(input));
    }

    /// <summary>
    /// 3e9 exceeds int.MaxValue, about 2.147e9, and must stop there rather than wrap; NaN becomes
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void ToInt_saturates(float input, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(input));
        Assert.Equal(expected, Mathf.FloorToInt(input));
        Assert.Equal(expected, Mathf.CeilToInt(input));
    }

    /// <summary>
    /// The result lies above -180 and up to 180. From 10 to 350 the raw 340 becomes -20, and a half
    /// turn stays positive.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(-720, 90, 90)]
    public void DeltaAngle_is_shortest(float a, float b, float expected) => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 1e-3f);

    [Fact]
    public void Scalar_helpers()
    {
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.1f));
        Assert.Equal(2f, Mathf.Repeat(-1f, 3f), 1e-6f);
        // PingPong with length 2 repeats every 4, so 5 acts like 1.
        Assert.Equal(1f, Mathf.PingPong(5f, 2f), 1e-6f);
        Assert.Equal(0.25f, Mathf.InverseLerp(10, 20, 12.5f));
        // An empty range yields 0 instead of a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(5, 5, 7));
        // The short way from 10 to 340 is -30, so halfway is -5, not wrapped to 355.
        Assert.Equal(-5f, Mathf.LerpAngle(10, 340, 0.5f), 1e-3f);
        Assert.Equal(0.5f, Mathf.SmoothStep(0, 1, 0.5f), 1e-6f);
        Assert.Equal(3, Mathf.Max(1, 3, 2));
        Assert.Equal(-1f, Mathf.Min(0f, -1f, 4f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    /// <summary>
    /// Ties go up: 6 is 2 away from both 4 and 8 and gives 8. For int.MaxValue the next power,
    /// 2^31, does not fit an int, so the result is 0, and the closest is capped at 2^30.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, 0)]
    [InlineData(1, true, 1, 1)]
    [InlineData(3, false, 4, 4)]
    [InlineData(5, false, 8, 4)]
    [InlineData(6, false, 8, 8)]
    [InlineData(1024, true, 1024, 1024)]
    [InlineData(1025, false, 2048, 1024)]
    [InlineData(int.MaxValue, false, 0, 1 << 30)]
    public void Powers_of_two(int value, bool isPow, int next, int closest)
    {
        Assert.Equal(isPow, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f, float.PositiveInfinity)]
    [InlineData(10f, -5f, 0.1f, float.PositiveInfinity)]
    [InlineData(0f, 100f, 0.5f, 20f)]
    public void SmoothDamp_converges_without_overshoot(float start, float target, float smoothTime, float maxSpeed)
    {
        float current = start, velocity = 0f;
        // Multiplying by the direction lets the same two checks serve rising and falling targets.
        float dir = MathF.Sign(target - start);
        for (int frame = 0; frame < 600; frame++)
        {
            float next = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, 1f / 60f);
            Assert.True((next - current) * dir >= 0f, "moved away from the target");
            Assert.True((target - next) * dir >= -1e-4f, "overshot the target");
            // At 20 units a second a frame may cover 0.333, plus 5% tolerance.
            if (!float.IsPositiveInfinity(maxSpeed)) Assert.True(MathF.Abs(next - current) <= maxSpeed / 60f * 1.05f + 1e-4f);
            current = next;
        }
        Assert.Equal(target, current, 1e-2f);
        Assert.True(MathF.Abs(velocity) < 0.1f);
    }

    [Fact]
    public void SmoothDamp_reaches_most_of_the_way_in_about_the_smooth_time_and_ignores_empty_steps()
    {
        float current = 0f, velocity = 0f;
        // Sixty frames make one second, four times the smooth time of 0.25.
        for (int i = 0; i < 60; i++) current = Mathf.SmoothDamp(current, 1f, ref velocity, 0.25f, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(current, 0.98f, 1f);
        float v = 3f;
        // A step of zero length returns the position and leaves the velocity at 3.
        Assert.Equal(0.5f, Mathf.SmoothDamp(0.5f, 0.5f, ref v, 0.3f, 10f, 0f));
        Assert.Equal(3f, v);
    }
}
