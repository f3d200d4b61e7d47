/*
 * Fixes the numeric behaviour of the vector types: tolerant operators against exact Equals, text
 * output, angles, and the clamping of the helper functions. The cases favour limits such as
 * zero-length input, overshoot and bad indices, where a rewrite would most easily change results.
 */
using System.Globalization;
using Vorn.Engine;

namespace Vorn.Engine.Tests.Maths;

public class VectorTests
{
    [Fact]
    public void Equality_is_approximate_for_operators_and_exact_for_Equals()
    {
        var a = new Vector3(1, 2, 3);
        // The last component is off by about 1e-6, which the operator forgives and Equals does
        // not; the 1e-4 difference further down is already too much for the operator.
        var b = new Vector3(1, 2, 3.000001f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.False(a == new Vector3(1, 2, 3.0001f));
        Assert.True(new Vector2(1, 1) == new Vector2(1, 1.000001f));
    }

    [Fact]
    public void ToString_is_culture_invariant()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma, so output that followed the current
            // culture would read 1,50. The old culture is restored in finally so later tests on
            // this thread are unaffected.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(1.50, -2.00, 0.00)", new Vector3(1.5f, -2f, 0f).ToString());
            Assert.Equal("(0.25, 3.00)", new Vector2(0.25f, 3f).ToString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Counter-clockwise turns are positive, a half turn comes out as +180, and a zero-length
    /// vector gives 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 90, 90)]
    [InlineData(0, 1, 1, 0, 90, -90)]
    [InlineData(1, 0, -1, 0, 180, 180)]
    [InlineData(1, 0, 1, 1, 45, 45)]
    [InlineData(0, 0, 1, 1, 0, 0)]
    public void Angles(float ax, float ay, float bx, float by, float angle, float signed)
    {
        Assert.Equal(angle, Vector2.Angle(new Vector2(ax, ay), new Vector2(bx, by)), 1e-3f);
        Assert.Equal(signed, Vector2.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 1e-3f);
        Assert.Equal(angle, Vector3.Angle(new Vector3(ax, ay), new Vector3(bx, by)), 1e-3f);
    }

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(new Vector3(0, 0, 1), Vector3.Cross(Vector3.right, Vector3.up));
        // A vector this short normalises to zero instead of being blown up to unit length.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        Assert.Equal(new Vector3(1, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(10, 0, 0), 1));
        // A step of 11 over a distance of 10 stops at the target without overshooting.
        Assert.Equal(new Vector3(10, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(10, 0, 0), 11));
        Assert.Equal(5f, Vector3.ClampMagnitude(new Vector3(30, 40, 0), 5).magnitude, 1e-5f);
        // The length of the second vector cancels out: 6 / 4 * 2 = 3.
        Assert.Equal(new Vector3(3, 0, 0), Vector3.Project(new Vector3(3, 4, 0), new Vector3(2, 0, 0)));
        Assert.Equal(new Vector3(1, 1, 0), Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up));
        Assert.Equal(new Vector2(5, 5), Vector2.Lerp(Vector2.zero, new Vector2(10, 10), 0.5f));
        // Lerp clamps 2 to 1, whereas LerpUnclamped below goes on to 20.
        Assert.Equal(new Vector2(10, 10), Vector2.Lerp(Vector2.zero, new Vector2(10, 10), 2f));
        Assert.Equal(new Vector2(20, 20), Vector2.LerpUnclamped(Vector2.zero, new Vector2(10, 10), 2f));
        // Implicit conversions: widening fills z with 0, narrowing drops it.
        Vector3 fromV2 = new Vector2(1, 2);
        Vector2 fromV3 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 0), fromV2);
        Assert.Equal(new Vector2(1, 2), fromV3);
        var v = new Vector4(1, 2, 3, 4);
        v[3] = 9;
        Assert.Equal(9f, v.w);
        Assert.Throws<IndexOutOfRangeException>(() => v[4]);
    }
}
