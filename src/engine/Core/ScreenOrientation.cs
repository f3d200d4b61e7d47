namespace Vorn.Engine;

/// <summary>The orientation of the screen.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    /// <summary>Turned a quarter counter-clockwise from portrait.</summary>
    LandscapeLeft = 3,
    /// <summary>Turned a quarter clockwise from portrait.</summary>
    LandscapeRight = 4,
    AutoRotation = 5,
}
