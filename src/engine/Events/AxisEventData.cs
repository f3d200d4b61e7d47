namespace Vorn.Engine;

/// <summary>Data of a navigation move.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>The raw move vector.</summary>
    public Vector2 moveVector { get; set; }

    /// <summary>The dominant direction of <see cref="moveVector"/>.</summary>
    public MoveDirection moveDir { get; set; } = MoveDirection.None;

    /// <summary>The direction of a move vector; None when both components are within the dead zone.</summary>
    public static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (x * x + y * y < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}
