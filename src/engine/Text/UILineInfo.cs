namespace Vorn.Engine;

/// <summary>One laid-out line: its first displayed character, its height and the y of its top.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}
