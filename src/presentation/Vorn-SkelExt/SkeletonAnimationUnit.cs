/*
 * Hangs effect objects under child holder objects of a skeleton, creating a holder the first time
 * a name is used and keeping it in one of two maps. AddSFX and RemoveSFX choose the map by the
 * same name suffix, so an effect is looked up where it was put. Effects are not recorded
 * themselves: the children of a holder are its effects, and removal, pausing and resuming walk
 * those children. An emptied holder is deactivated but stays in its map, and the next mount
 * activates it again.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.SkelExt;

/// <summary>
/// Sits next to a world skeleton and carries effect objects on its bones (through bone followers)
/// or on three virtual points of the body placed from the unit's height; detaches them and pauses
/// or resumes their particles and animations.
/// </summary>
[LuaExpose]
public sealed class SkeletonAnimationUnit : Behaviour
{
    public const float HeadDummyYOffSet = 0.2f;
    public const string Dummy = "Dummy";
    public const string BoneBody = "body";
    public const string BoneHeadDummy = "headDummy";
    public const string BoneBodyDummy = "bodyDummy";
    public const string BoneFootDummy = "footDummy";

    private SkeletonAnimation? _sa;

    /// <summary>
    /// Keyed by the requested bone name, even when the follower had to fall back to another bone,
    /// so removal with that same name still finds it.
    /// </summary>
    [LuaIgnore] public readonly Dictionary<string, SkeletonBoneFollower> boneFollowerMap = new(StringComparer.Ordinal);
    [LuaIgnore] public readonly Dictionary<string, Transform> dummyTransMap = new(StringComparer.Ordinal);
    [LuaIgnore] public float width;
    [LuaIgnore] public float height;

    /// <summary>
    /// Scratch list filled by DetachAll and emptied by RemoveAllSFX before and after use, so it
    /// holds no references to effects between calls.
    /// </summary>
    private readonly List<GameObject> _detached = new();

    /// <summary>The skeleton component of the unit's own object, looked up once.</summary>
    [LuaIgnore]
    public SkeletonAnimation? skeletonAnimation
    {
        get
        {
            if (_sa == null) _sa = GetComponent<SkeletonAnimation>();
            return _sa == null ? null : _sa;
        }
    }

    /// <summary>Stores the size and moves the existing points to it.</summary>
    public void Init(float width, float height)
    {
        this.width = width;
        this.height = height;
        // Points made before this call are moved here and later ones read the stored height on
        // creation, so Init may come before or after effects are added. Points with other names
        // stay at the origin.
        foreach (var (name, t) in dummyTransMap)
        {
            if (t == null) continue;
            if (name == BoneHeadDummy || name == BoneBodyDummy || name == BoneFootDummy) t.localPosition = DummyPosition(name);
        }
    }

    /// <summary>Attaches <paramref name="sfx"/> to the named bone, or to a virtual point for a name ending in "Dummy".</summary>
    public void AddSFX(string? boneName, GameObject? sfx)
    {
        if (string.IsNullOrEmpty(boneName)) Debug.LogError("添加特效时，骨骼名称为Null or Empty");
        if (sfx == null) Debug.LogError(string.Format("添加特效时，特效不存在,载体={0} boneName={1}", gameObject.name, boneName));
        // Only null ends the call; an empty bone name is logged and carries on down the follower
        // path.
        if (boneName == null || sfx == null) return;
        if (sfx.layer != gameObject.layer) SetLayer(sfx, gameObject.layer);
        // The suffix match is case-sensitive: "headDummy" goes to a virtual point, while
        // "headdummy" is treated as a bone name.
        if (boneName.EndsWith(Dummy, StringComparison.Ordinal)) AddSFX_Dummy(boneName, sfx);
        else AddSFX_BoneFollower(boneName, sfx);
    }

    public void AddSFX_Dummy(string name, GameObject sfx)
    {
        if (name == null || sfx == null) return;
        // An entry whose point compares equal to null counts as missing and is overwritten with a
        // new one.
        if (!dummyTransMap.TryGetValue(name, out var point) || point == null)
        {
            point = CreateDummyTrans(name);
            dummyTransMap[name] = point;
        }
        Mount(point, sfx);
    }

    [LuaIgnore]
    public void AddSFX_BoneFollower(string name, GameObject sfx)
    {
        if (!boneFollowerMap.TryGetValue(name, out var follower) || follower == null)
        {
            follower = CreateBoneFollower(name);
            boneFollowerMap[name] = follower;
        }
        Mount(follower.transform, sfx);
    }

    private static void Mount(Transform holder, GameObject sfx)
    {
        // Keeping the world pose preserves the effect's apparent rotation and scale under the new
        // parent; its position is then replaced by the next line, leaving it at the holder with a
        // small z offset.
        sfx.transform.SetParent(holder, true);
        sfx.transform.localPosition = new Vector3(0f, 0f, -0.01f);
        // Needed because removing the last effect deactivates the holder; without this a reused
        // holder would keep its new effect hidden.
        holder.gameObject.SetActive(true);
    }

    [LuaIgnore]
    public SkeletonBoneFollower CreateBoneFollower(string name)
    {
        // The child is only built here; the caller must put it in boneFollowerMap, or removal and
        // pausing will not reach its effects.
        var go = NewChild(name);
        var follower = go.AddComponent<SkeletonBoneFollower>();
        follower.skeletonRenderer = skeletonAnimation;
        follower.followXYPosition = true;
        follower.followZPosition = true;
        // Only position is followed, so effects do not turn, flip or scale with the bone.
        follower.followBoneRotation = false;
        follower.followSkeletonFlip = false;
        follower.followLocalScale = false;
        if (!follower.SetBone(name))
        {
            Debug.LogError(string.Format("CreateBoneFollower 挂点{0}不存在,用挂点{1}替换,go.name={2}", name, BoneBody, gameObject.name));
            // When the fallback bone cannot be set either, its name is still stored on the
            // follower.
            if (!follower.SetBone(BoneBody)) follower.boneName = BoneBody;
        }
        return follower;
    }

    [LuaIgnore]
    public Transform CreateDummyTrans(string name)
    {
        var go = NewChild(name);
        // An unsupported name is only logged; the point is still made and sits at the origin.
        if (name != BoneHeadDummy && name != BoneBodyDummy && name != BoneFootDummy) Debug.LogError("不支持的虚挂点:" + name);
        go.transform.localPosition = DummyPosition(name);
        return go.transform;
    }

    /// <summary>
    /// Offsets are local to the unit. With height 2 the head point is at y 2.2, the body point at
    /// 1, and the foot point, like any unknown name, at 0.
    /// </summary>
    private Vector3 DummyPosition(string name) => name switch
    {
        BoneHeadDummy => new Vector3(0f, height + HeadDummyYOffSet, 0f),
        BoneBodyDummy => new Vector3(0f, height * 0.5f, 0f),
        _ => Vector3.zero,
    };

    private GameObject NewChild(string name)
    {
        var go = new GameObject(name);
        go.layer = gameObject.layer;
        var t = go.transform;
        t.SetParent(transform, false);
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        return go;
    }

    /// <summary>The point's transform; with <paramref name="create"/> a missing point is made and recorded first.</summary>
    public Transform? GetDummyTrans(string name, bool create = false)
    {
        if (name == null) return null;
        if (dummyTransMap.TryGetValue(name, out var t) && t != null) return t;
        if (!create) return null;
        t = CreateDummyTrans(name);
        dummyTransMap[name] = t;
        return t;
    }

    /// <summary>Sets the layer of a node and its subtree; a node already on the layer keeps its subtree as it is.</summary>
    [LuaIgnore]
    public static void SetLayer(GameObject go, int layer)
    {
        // Doubles as the stopping rule of the recursion: a branch whose top node already has the
        // layer is not searched further.
        if (go.layer == layer) return;
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i)!.gameObject, layer);
    }

    /// <summary>Detaches the effect named <paramref name="sfxName"/> from a bone or point and returns it (null when none matched).</summary>
    public GameObject? RemoveSFX(string? boneName, string? sfxName)
    {
        if (string.IsNullOrEmpty(boneName)) Debug.LogError("删除特效时，骨骼名称为Null or Empty");
        if (boneName == null) return null;
        if (string.IsNullOrEmpty(sfxName))
            Debug.LogError(string.Format("删除特效时，特效不存在,载体={0} boneName={1} sfxGOName = {2}", gameObject.name, boneName, sfxName));
        return boneName.EndsWith(Dummy, StringComparison.Ordinal) ? RemoveSFX_Dummy(boneName, sfxName) : RemoveSFX_BoneFollower(boneName, sfxName);
    }

    [LuaIgnore]
    public GameObject? RemoveSFX_BoneFollower(string boneName, string? sfxName) =>
        boneFollowerMap.TryGetValue(boneName, out var f) && f != null ? Detach(f.transform, sfxName) : null;

    [LuaIgnore]
    public GameObject? RemoveSFX_Dummy(string name, string? sfxName) =>
        dummyTransMap.TryGetValue(name, out var t) && t != null ? Detach(t, sfxName) : null;

    /// <summary>
    /// Takes the first child with that name and leaves later duplicates attached. The holder is
    /// deactivated only once its last child is gone.
    /// </summary>
    private static GameObject? Detach(Transform holder, string? sfxName)
    {
        for (int i = 0; i < holder.childCount; i++)
        {
            var child = holder.GetChild(i)!;
            if (child.name != sfxName) continue;
            child.SetParent(null, true);
            if (holder.childCount == 0) holder.gameObject.SetActive(false);
            return child.gameObject;
        }
        return null;
    }

    /// <summary>Detaches every effect of every bone and point (followers first) and deactivates them.</summary>
    public GameObject[] RemoveAllSFX()
    {
        _detached.Clear();
        foreach (var f in boneFollowerMap.Values) if (f != null) DetachAll(f.transform);
        foreach (var t in dummyTransMap.Values) if (t != null) DetachAll(t);
        // Copied to an array because the scratch list is cleared right after.
        var result = _detached.ToArray();
        _detached.Clear();
        return result;
    }

    private void DetachAll(Transform holder)
    {
        // Each detach shortens the child list, so index 0 is taken repeatedly; a rising index
        // would skip every second child.
        while (holder.childCount > 0)
        {
            var child = holder.GetChild(0)!;
            child.SetParent(null, true);
            _detached.Add(child.gameObject);
        }
        holder.gameObject.SetActive(false);
    }

    /// <summary>Pauses the particles and animations of every attached effect (the skeleton keeps playing).</summary>
    public void Pause() => ForEachEffect(true);

    public void Unpause() => ForEachEffect(false);

    /// <summary>
    /// Acts on the effects attached at this moment and stores no paused state, so one added after
    /// Pause runs until Pause is called again.
    /// </summary>
    private void ForEachEffect(bool pause)
    {
        foreach (var f in boneFollowerMap.Values) if (f != null) ForChildren(f.transform, pause);
        foreach (var t in dummyTransMap.Values) if (t != null) ForChildren(t, pause);
    }

    private static void ForChildren(Transform holder, bool pause)
    {
        // The try covers one holder: an exception skips its remaining children, and the caller's
        // loop moves on to the next holder.
        try
        {
            for (int i = 0; i < holder.childCount; i++)
            {
                var go = holder.GetChild(i)!.gameObject;
                if (pause) PauseGameObject(go);
                else UnpauseGameObject(go);
            }
        }
        catch (Exception e)
        {
            // one broken effect must not keep the others running or stopped
            Debug.LogWarning("SkeletonAnimationUnit: pausing the effects of " + holder.name + " failed: " + e.Message);
        }
    }

    [LuaIgnore]
    public static void PauseGameObject(GameObject go) => SetSpeed(go, 0f);

    [LuaIgnore]
    public static void UnpauseGameObject(GameObject go) => SetSpeed(go, 1f);

    /// <summary>
    /// Resuming sets speeds to 1 rather than restoring earlier values, and plays each particle
    /// system whether or not it was running before the pause.
    /// </summary>
    private static void SetSpeed(GameObject go, float speed)
    {
        // Inactive objects are included, and nested systems are already in this list, so Pause and
        // Play are told not to pass the call to children.
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (speed == 0f) ps.Pause(false);
            else ps.Play(false);
        }
        foreach (var anim in go.GetComponentsInChildren<Animation>(true))
            foreach (var s in anim) s.speed = speed;
        foreach (var animator in go.GetComponentsInChildren<Animator>(true)) animator.speed = speed;
    }
}
