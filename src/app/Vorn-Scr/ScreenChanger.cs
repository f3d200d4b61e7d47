using Vorn.Engine;

namespace Vorn.Scr;

/// <summary>Notices a change of the screen's pixel size: two integer comparisons a frame.</summary>
public sealed class ScreenChanger : Behaviour
{
    public int width;
    public int height;

    /// <summary>Raised after the recorded size was changed to the new one.</summary>
    public event Delegates.D? onResolutionChanged;

    protected override void Awake()
    {
        width = Screen.width;
        height = Screen.height;
    }

    protected override void Update()
    {
        int w = Screen.width, h = Screen.height;
        if (w == width && h == height) return;
        width = w;
        height = h;
        onResolutionChanged?.Invoke();
    }
}
