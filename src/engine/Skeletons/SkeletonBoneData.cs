namespace Vorn.Engine;

/// <summary>One bone of a skeleton file: its parent and its setup pose (pixels, degrees, scale factors).</summary>
public sealed class SkeletonBoneData
{
    internal SkeletonBoneData(int index, string name, SkeletonBoneData? parent, float x, float y, float rotation, float scaleX, float scaleY)
    {
        this.index = index;
        this.name = name;
        this.parent = parent;
        this.x = x;
        this.y = y;
        this.rotation = rotation;
        this.scaleX = scaleX;
        this.scaleY = scaleY;
    }

    public int index { get; }
    public string name { get; }
    /// <summary>The parent bone; null for a root bone.</summary>
    public SkeletonBoneData? parent { get; }
    public float x { get; }
    public float y { get; }
    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float rotation { get; }
    public float scaleX { get; }
    public float scaleY { get; }
}
