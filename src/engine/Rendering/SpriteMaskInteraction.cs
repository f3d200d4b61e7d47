namespace Vorn.Engine;

/// <summary>How a sprite renderer interacts with sprite masks.</summary>
public enum SpriteMaskInteraction
{
    None = 0,
    VisibleInsideMask = 1,
    VisibleOutsideMask = 2,
}
