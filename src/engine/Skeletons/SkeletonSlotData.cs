namespace Vorn.Engine;

/// <summary>One slot of a skeleton file, in draw order: the bone it hangs on, the atlas sprite it shows and its colour.</summary>
public sealed class SkeletonSlotData
{
    internal SkeletonSlotData(int index, string name, SkeletonBoneData bone, string? spriteName, Color color)
    {
        this.index = index;
        this.name = name;
        this.bone = bone;
        this.spriteName = spriteName;
        this.color = color;
    }

    public int index { get; }
    public string name { get; }
    public SkeletonBoneData bone { get; }
    /// <summary>Name of the sprite in the skeleton's atlas; null for a slot that shows nothing.</summary>
    public string? spriteName { get; }
    public Color color { get; }
}
