namespace Vorn.Engine;

/// <summary>How a selectable passes the selection on with the arrow keys.</summary>
[Serializable]
public struct Navigation
{
    /// <summary>Navigation mode.</summary>
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

    public Mode mode;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}
