/*
 * Checks that Gradient blends colour and alpha along separate key lists and holds the end keys'
 * values outside them.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Maths;

public class GradientTests
{
    /// <summary>
    /// At 0.25 red is halfway to its 0.5 key while alpha still holds its first key's 1. NaN
    /// evaluates like 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 1f)]
    [InlineData(0.75f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void EvaluateClampsAndBlendsLinearlyBetweenKeys(float t, float red, float alpha)
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(Color.black, 0f), new GradientColorKey(Color.red, 0.5f) },
            new[] { new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f) });
        var c = g.Evaluate(t);
        Assert.Equal(red, c.r, 4);
        Assert.Equal(alpha, c.a, 4);
        Assert.Equal(Color.white, new Gradient().Evaluate(0.3f));
    }
}
