namespace Vorn.Engine;

/// <summary>What a GUI control shows: a text.</summary>
public sealed class GUIContent
{
    public static readonly GUIContent none = new(string.Empty);

    public string text;

    public GUIContent() : this(string.Empty) { }

    public GUIContent(string? text) { this.text = text ?? string.Empty; }
}
