namespace Vorn.Engine;

/// <summary>A size hint for an automatically laid out control.</summary>
public sealed class GUILayoutOption
{
    internal enum Kind { Width, Height }

    internal readonly Kind kind;
    internal readonly float value;

    internal GUILayoutOption(Kind kind, float value)
    {
        this.kind = kind;
        this.value = value;
    }
}
