namespace Vorn.Engine;

/// <summary>Where a root canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>In screen pixels, after every camera.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>In front of its world camera, filling its view.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>Placed in the world by its transform, drawn by the cameras that see its layer.</summary>
    WorldSpace = 2,
}
