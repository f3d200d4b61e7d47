namespace Vorn.Engine;

/// <summary>A particle colour that is one colour, or a random blend between two colours for each particle.</summary>
public struct MinMaxGradient
{
    public Color colorMin;
    public Color colorMax;
    public bool twoColors;

    public MinMaxGradient(Color color) { colorMin = colorMax = color; twoColors = false; }

    public MinMaxGradient(Color min, Color max) { colorMin = min; colorMax = max; twoColors = true; }

    public Color color
    {
        get => colorMax;
        set { colorMin = colorMax = value; twoColors = false; }
    }

    public Color Evaluate(float random01) => twoColors ? Color.Lerp(colorMin, colorMax, random01) : colorMax;

    public static implicit operator MinMaxGradient(Color color) => new(color);
}
