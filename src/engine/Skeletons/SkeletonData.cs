namespace Vorn.Engine;

/// <summary>
/// A skeleton file (<c>&lt;name&gt;.skel.json</c>) loaded as an asset: bones (parents first), slots in
/// draw order, the atlas their sprites come from and the animations in file order.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    private readonly Dictionary<string, SkeletonBoneData> _bonesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonClip> _clipsByName = new(StringComparer.Ordinal);

    internal SkeletonData(SpriteAtlas? atlas, float pixelsPerUnit, SkeletonBoneData[] bones, SkeletonSlotData[] slots, SkeletonClip[] clips)
    {
        this.atlas = atlas;
        this.pixelsPerUnit = pixelsPerUnit;
        this.bones = bones;
        this.slots = slots;
        animations = clips;
        foreach (var b in bones) _bonesByName[b.name] = b;
        foreach (var c in clips) _clipsByName[c.name] = c;
    }

    /// <summary>The atlas the slots' sprites are looked up in (null: every slot draws nothing).</summary>
    public SpriteAtlas? atlas { get; }

    /// <summary>Atlas pixels per world unit for <see cref="SkeletonAnimation"/>.</summary>
    public float pixelsPerUnit { get; }

    public IReadOnlyList<SkeletonBoneData> bones { get; }
    public IReadOnlyList<SkeletonSlotData> slots { get; }

    /// <summary>The animations in file order.</summary>
    public IReadOnlyList<SkeletonClip> animations { get; }

    /// <summary>The animation of that name, or null.</summary>
    public SkeletonClip? FindAnimation(string name) => name != null && _clipsByName.TryGetValue(name, out var c) ? c : null;

    /// <summary>The bone of that name, or null.</summary>
    public SkeletonBoneData? FindBone(string name) => name != null && _bonesByName.TryGetValue(name, out var b) ? b : null;

    /// <summary>Reads a skeleton file; null with the fault when it is refused.</summary>
    public static SkeletonData? FromJson(string json, SpriteAtlas? atlas, out string error) =>
        SkeletonDataFormat.Decode(System.Text.Encoding.UTF8.GetBytes(json ?? string.Empty), null, atlas, "SkeletonData", out error);
}
