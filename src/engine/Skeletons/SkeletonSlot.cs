namespace Vorn.Engine;

/// <summary>A slot of one skeleton instance: its bone, its present colour and the sprite it shows.</summary>
public sealed class SkeletonSlot
{
    internal SkeletonSlot(SkeletonSlotData data, SkeletonBone bone, Sprite? sprite)
    {
        this.data = data;
        this.bone = bone;
        this.sprite = sprite;
        color = data.color;
    }

    public SkeletonSlotData data { get; }
    public SkeletonBone bone { get; }
    public string name => data.name;
    public Color color;

    /// <summary>The atlas sprite the slot shows; null when it shows nothing.</summary>
    public Sprite? sprite { get; set; }
}
