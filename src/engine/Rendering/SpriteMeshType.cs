namespace Vorn.Engine;

/// <summary>Mesh kind of a sprite; sprites are always drawn as their rectangle here.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
