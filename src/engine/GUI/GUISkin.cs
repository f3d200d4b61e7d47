namespace Vorn.Engine;

/// <summary>The styles controls use when none is given.</summary>
public sealed class GUISkin
{
    /// <summary>The label style: light text at the default size, upper-left, wrapping, rich text.</summary>
    public GUIStyle label { get; set; } = new()
    {
        name = "label",
        wordWrap = true,
        normal = new GUIStyleState { textColor = new Color(0.9f, 0.9f, 0.9f, 1f) },
    };

    public Font? font { get; set; }
}
