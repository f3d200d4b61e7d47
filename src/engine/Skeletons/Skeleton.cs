namespace Vorn.Engine;

/// <summary>
/// One pose of a <see cref="SkeletonData"/>: bones with local values and world transforms, slots
/// with colours, a colour whose alpha multiplies every slot, and flipping by a negative
/// <see cref="scaleX"/> or <see cref="scaleY"/>.
/// </summary>
public sealed class Skeleton
{
    private readonly SkeletonBone[] _bones;
    private readonly SkeletonSlot[] _slots;

    public Skeleton(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new SkeletonBone[data.bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            var bd = data.bones[i];
            _bones[i] = new SkeletonBone(bd, bd.parent == null ? null : _bones[bd.parent.index]);
        }
        _slots = new SkeletonSlot[data.slots.Count];
        for (int i = 0; i < _slots.Length; i++)
        {
            var sd = data.slots[i];
            var sprite = sd.spriteName == null || data.atlas == null ? null : data.atlas.GetSprite(sd.spriteName);
            _slots[i] = new SkeletonSlot(sd, _bones[sd.bone.index], sprite);
        }
        UpdateWorldTransform();
    }

    public SkeletonData data { get; }

    /// <summary>Tint of the whole skeleton; its alpha multiplies every slot's.</summary>
    public Color color = Color.white;

    /// <summary>The alpha of <see cref="color"/>.</summary>
    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// <summary>Scale of the whole skeleton; negative flips it.</summary>
    public float scaleX = 1f, scaleY = 1f;

    public IReadOnlyList<SkeletonBone> bones => _bones;

    /// <summary>Slots in draw order.</summary>
    public IReadOnlyList<SkeletonSlot> slots => _slots;

    public SkeletonBone? rootBone => _bones.Length > 0 ? _bones[0] : null;

    internal SkeletonBone BoneAt(int i) => _bones[i];
    internal SkeletonSlot SlotAt(int i) => _slots[i];

    public SkeletonBone? FindBone(string name)
    {
        var bd = data.FindBone(name);
        return bd == null ? null : _bones[bd.index];
    }

    public SkeletonSlot? FindSlot(string name)
    {
        foreach (var s in _slots) if (s.name == name) return s;
        return null;
    }

    /// <summary>Puts every bone and slot back to the file's setup values.</summary>
    public void SetToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetupPose();
        foreach (var s in _slots) s.color = s.data.color;
    }

    /// <summary>Computes the world transforms from the local values, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in _bones) b.UpdateWorld(scaleX, scaleY);
    }
}
