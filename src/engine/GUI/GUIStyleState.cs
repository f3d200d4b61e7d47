namespace Vorn.Engine;

/// <summary>How a style draws in one state: its text colour.</summary>
public sealed class GUIStyleState
{
    public Color textColor = new(0f, 0f, 0f, 1f);
}
