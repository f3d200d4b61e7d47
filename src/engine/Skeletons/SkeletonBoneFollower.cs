namespace Vorn.Engine;

/// <summary>
/// Keeps its object on a named bone of a <see cref="SkeletonAnimation"/> or <see cref="SkeletonGraphic"/>,
/// in LateUpdate (after the poses of the frame). Each switch chooses what follows: the XY
/// position, the Z position, the bone's rotation, the skeleton's flip (mirrors the local scale)
/// and the bone's scale (the local scale). A follower whose target is destroyed stops.
/// </summary>
public class SkeletonBoneFollower : Behaviour
{
    [SerializeField] private Component? m_SkeletonRenderer;
    [SerializeField] private string? m_BoneName;
    public bool followXYPosition = true;
    public bool followZPosition = true;
    public bool followBoneRotation = true;
    public bool followSkeletonFlip = true;
    public bool followLocalScale;
    private SkeletonBone? _bone;
    private Skeleton? _boundTo;
    private Vector3 _baseScale = Vector3.one;
    private bool _baseScaleKept;

    /// <summary>The skeleton component followed: a <see cref="SkeletonAnimation"/> or a <see cref="SkeletonGraphic"/>.</summary>
    public Component? skeletonRenderer
    {
        get => m_SkeletonRenderer;
        set
        {
            if (value != null && value is not (SkeletonAnimation or SkeletonGraphic))
            {
                Debug.LogWarning($"SkeletonBoneFollower '{name}': a {value.GetType().Name} is no skeleton component; the target stays");
                return;
            }
            m_SkeletonRenderer = value;
            _bone = null;
            _boundTo = null;
        }
    }

    public string? boneName
    {
        get => m_BoneName;
        set
        {
            m_BoneName = value;
            _bone = null;
        }
    }

    /// <summary>The target's skeleton, or null.</summary>
    private Skeleton? TargetSkeleton => m_SkeletonRenderer switch
    {
        SkeletonAnimation sa when sa != null => sa.skeleton,
        SkeletonGraphic sg when sg != null => sg.skeleton,
        _ => null,
    };

    /// <summary>Follows the named bone; false (and nothing changes) when the target's skeleton has no such bone.</summary>
    public bool SetBone(string name)
    {
        var sk = TargetSkeleton;
        var bone = sk == null || string.IsNullOrEmpty(name) ? null : sk.FindBone(name);
        if (bone == null) return false;
        m_BoneName = name;
        _bone = bone;
        _boundTo = sk;
        return true;
    }

    protected override void LateUpdate() => Place();

    /// <summary>Moves the object onto the bone now.</summary>
    public void Place()
    {
        if (m_SkeletonRenderer == null) return;   // the target was destroyed: stop following
        var sk = TargetSkeleton;
        if (sk == null || string.IsNullOrEmpty(m_BoneName)) return;
        if (_bone == null || !ReferenceEquals(_boundTo, sk))
        {
            _bone = sk.FindBone(m_BoneName);
            _boundTo = sk;
            if (_bone == null) return;
        }
        var bone = _bone;
        float unit = m_SkeletonRenderer is SkeletonAnimation ? 1f / sk.data.pixelsPerUnit : 1f;
        var target = m_SkeletonRenderer.transform;
        var t = transform;
        if (followXYPosition || followZPosition)
        {
            var p = target.TransformPoint(new Vector3(bone.worldX * unit, bone.worldY * unit, 0f));
            var now = t.position;
            t.position = new Vector3(followXYPosition ? p.x : now.x, followXYPosition ? p.y : now.y, followZPosition ? p.z : now.z);
        }
        if (followBoneRotation) t.rotation = target.rotation * Quaternion.Euler(0f, 0f, bone.worldRotationX);
        if (followSkeletonFlip || followLocalScale)
        {
            if (!_baseScaleKept) { _baseScale = t.localScale; _baseScaleKept = true; }
            float sx = followLocalScale ? bone.worldScaleX : 1f, sy = followLocalScale ? bone.worldScaleY : 1f;
            if (followSkeletonFlip)
            {
                if (sk.scaleX < 0f) sx = -sx;
                if (sk.scaleY < 0f) sy = -sy;
            }
            t.localScale = new Vector3(_baseScale.x * sx, _baseScale.y * sy, _baseScale.z);
        }
    }
}
