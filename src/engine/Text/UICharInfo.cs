namespace Vorn.Engine;

/// <summary>Where one displayed character was placed: the top-left of its cell and its advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
