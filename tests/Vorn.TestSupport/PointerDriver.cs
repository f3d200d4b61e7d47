using Vorn.Engine;

namespace Vorn.TestSupport;

/// <summary>
/// Moves, presses and drags the mouse pointer on a 750 x 1334 screen, one frame of 1/60 s a step.
/// Points are given from the screen's centre: (x, y) is the screen point (375 + x, 667 + y).
/// </summary>
public sealed class PointerDriver(EngineLoop loop)
{
    public const float Frame = 1 / 60f;

    /// <summary>Where the pointer is, in screen points.</summary>
    public Vector2 Position { get; private set; }

    public static Vector2 ScreenAt(float x, float y) => new(375 + x, 667 + y);

    public void MoveTo(float x, float y, int frames = 1)
    {
        Position = ScreenAt(x, y);
        Input.SetMousePosition(Position);
        loop.Step(frames, Frame);
    }

    public void Press(int button = 0)
    {
        Input.SetMouseButton(button, true);
        loop.Step(Frame);
    }

    public void Release(int button = 0)
    {
        Input.SetMouseButton(button, false);
        loop.Step(Frame);
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    /// <summary>Moves with the button held, in <paramref name="steps"/> frames, to (x, y).</summary>
    public void DragTo(float x, float y, int steps = 1)
    {
        var from = Position;
        var to = ScreenAt(x, y);
        for (var i = 1; i <= steps; i++)
        {
            Position = Vector2.Lerp(from, to, i / (float)steps);
            Input.SetMousePosition(Position);
            loop.Step(Frame);
        }
    }
}
