using Vorn.Dev;
using Vorn.Engine;

/// <summary>
/// The developer overlays over an empty stage: on-screen info lines in red and green, the frame
/// rate in green (no warning threshold) and an error caught by the log capture in red.
/// </summary>
public static class DevOverlayDemo
{
    public const string SceneName = "DevOverlayDemo";

    /// <summary>Screen rectangles (pixels from the upper left) of the three overlays.</summary>
    public static readonly Rect InfoRect = new(0, 120, 400, 100);
    public static readonly Rect FpsRect = new(0, 260, 300, 60);

    public static GameObject Build()
    {
        DemoCanvas.Create(SceneName);
        var host = new GameObject("DevOverlays");
        var info = GUIInfo.Instance;
        info.rect = InfoRect;
        info.guiStyle.fontSize = 40;
        info.Add("INFO LINE RED", new Color(1f, 0f, 0f, 1f));
        info.Add("INFO LINE GREEN", new Color(0f, 1f, 0f, 1f));
        var fps = host.AddComponent<FPS>();
        fps.warnFps = 0;
        fps.rect = FpsRect;
        fps.style1.fontSize = 48;
        host.AddComponent<OutLog>();
        OutLog.LogGUI("OVERLAY ERROR LINE");
        return host;
    }
}
