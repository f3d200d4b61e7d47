namespace Vorn.Engine;

/// <summary>How a sprite renderer lays out its sprite.</summary>
public enum SpriteDrawMode
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
}
