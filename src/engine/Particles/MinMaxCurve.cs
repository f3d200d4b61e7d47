namespace Vorn.Engine;

/// <summary>A particle setting that is one constant, or a random value between two constants for each particle.</summary>
public struct MinMaxCurve
{
    public float constantMin;
    public float constantMax;
    public bool twoConstants;

    public MinMaxCurve(float constant) { constantMin = constantMax = constant; twoConstants = false; }

    public MinMaxCurve(float min, float max) { constantMin = min; constantMax = max; twoConstants = true; }

    /// <summary>The constant (the upper one of two).</summary>
    public float constant
    {
        get => constantMax;
        set { constantMin = constantMax = value; twoConstants = false; }
    }

    /// <summary>The value for a particle whose random share is <paramref name="random01"/>.</summary>
    public float Evaluate(float random01) => twoConstants ? constantMin + (constantMax - constantMin) * random01 : constantMax;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}
