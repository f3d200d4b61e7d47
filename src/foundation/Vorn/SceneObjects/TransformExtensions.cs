/*
 * Moves, turns, scales, re-parents and searches transforms through small static helpers that keep
 * no state of their own. Most single-coordinate setters read the whole vector, replace the named
 * parts and write it back, while the Add forms pass a delta to AddLocalPos or AddPos.
 * GameObjectExtensions forwards its helpers here and hands over null for a missing object, so the
 * null check at the start of a helper also protects those callers. Values are stored as given,
 * without range checks.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// Transform helpers, also methods of transforms for scripts: re-parenting, child look-ups,
/// single-coordinate placement, rotation and scale, clearing children and the node path. A
/// missing (destroyed) transform does nothing and finds nothing.
/// </summary>
[LuaExpose]
public static class TransformExtensions
{
    public static void SetParent(this Transform transform, GameObject parent, bool worldPositionStays)
    {
        if (transform == null) return;
        // A missing parent object becomes a plain null, which leaves the transform without a
        // parent; reading its transform first would fail.
        transform.SetParent(parent == null ? null : parent.transform, worldPositionStays);
    }

    // A helper named like a transform method takes that name over in the script binding, so the
    // transform's own forms are repeated here for scripts (C# calls reach the transform itself).
    public static void SetParent(this Transform transform, Transform? parent, bool worldPositionStays)
    {
        if (transform == null) return;
        // This is no recursion: C# prefers an instance method over an extension with the same
        // signature, so the call goes to the transform's own SetParent.
        transform.SetParent(parent, worldPositionStays);
    }

    public static void SetParent(this Transform transform, Transform? parent)
    {
        if (transform == null) return;
        // Passes true, so the object keeps its place in the world and its local values are adapted
        // to the new parent.
        transform.SetParent(parent, true);
    }

    /// <summary>The scene object of the child named <paramref name="subnode"/> (or at the slash path below), or none.</summary>
    public static GameObject? FindGO(this Transform transform, string subnode)
    {
        if (transform == null) return null;
        // Looks among direct children or along the given path only; FindAllGO is the one that
        // searches the whole subtree.
        var found = transform.Find(subnode);
        return found == null ? null : found!.gameObject;
    }

    /// <summary>Depth-first in child order: the first descendant named exactly <paramref name="subnode"/>, or none.</summary>
    public static GameObject? FindAllGO(this Transform transform, string subnode)
    {
        if (transform == null) return null;
        int count = transform.childCount;
        for (int i = 0; i < count; i++)
        {
            var child = transform.GetChild(i)!;
            // The child is tested before its own subtree, and that subtree before the next
            // sibling. With children A and X, where A also contains an X, the X inside A is
            // returned. The starting transform itself is not tested, and a slash in the name is
            // compared as an ordinary character.
            if (child.name == subnode) return child.gameObject;
            var inner = FindAllGO(child, subnode);
            if (inner != null) return inner;
        }
        return null;
    }

    /// <summary>The transform found for <paramref name="subnode"/> below the parent (a sibling or a path from the parent); none without a parent.</summary>
    public static Transform? ParentFind(this Transform transform, string subnode)
    {
        if (transform == null) return null;
        // A root has no siblings to offer here, so the result is null. Since the search starts at
        // the parent, it can also return this very transform when its own name is asked for.
        var parent = transform.parent;
        return parent == null ? null : parent.Find(subnode);
    }

    public static GameObject? ParentFindGO(this Transform transform, string subnode)
    {
        var found = ParentFind(transform, subnode);
        return found == null ? null : found!.gameObject;
    }

    /// <summary>Destroys every child's scene object, from the last child to the first.</summary>
    public static void ClearChild(this Transform transform)
    {
        if (transform == null) return;
        // Counting down keeps the remaining indices valid whether a destroyed child leaves the
        // parent at once or only later.
        for (int i = transform.childCount - 1; i >= 0; i--)
            EngineObject.Destroy(transform.GetChild(i)!.gameObject);
    }

    /// <summary>
    /// Resets scale and rotation as well as position, like the other two forms; they differ only in
    /// where the position comes from.
    /// </summary>
    public static void ToLocalDefault(this Transform transform) => ToLocalDefault(transform, Vector3.zero);

    public static void ToLocalDefault(this Transform transform, float localPosX, float localPosY, float localPosZ) =>
        ToLocalDefault(transform, new Vector3(localPosX, localPosY, localPosZ));

    /// <summary>Sets, in this order, the local position, the local scale (1, 1, 1) and the local rotation (identity).</summary>
    public static void ToLocalDefault(this Transform transform, Vector3 localPosition)
    {
        if (transform == null) return;
        transform.localPosition = localPosition;
        transform.localScale = Vector3.one;
        transform.localRotation = Quaternion.identity;
    }

    // ----- local position -----

    public static void SetLocalPos(this Transform transform, Vector3 position)
    {
        // Needed for the scene-object forms too: they pass null for a missing object and rely on
        // this return to do nothing.
        if (transform == null) return;
        transform.localPosition = position;
    }

    public static void SetLocalPos(this Transform transform, float x, float y, float z) => SetLocalPos(transform, new Vector3(x, y, z));

    public static void SetLocalPosX(this Transform transform, float x)
    {
        if (transform == null) return;
        var p = transform.localPosition;
        // Assigning the whole vector is what moves the transform; changing a part of the vector
        // that was read would not. The same pattern serves the other coordinate setters.
        transform.localPosition = new Vector3(x, p.y, p.z);
    }

    public static void SetLocalPosY(this Transform transform, float y)
    {
        if (transform == null) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.x, y, p.z);
    }

    public static void SetLocalPosZ(this Transform transform, float z)
    {
        if (transform == null) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.x, p.y, z);
    }

    public static void SetLocalPosXZ(this Transform transform, float x, float z)
    {
        if (transform == null) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(x, p.y, z);
    }

    public static void SetLocalPosXY(this Transform transform, float x, float y)
    {
        if (transform == null) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(x, y, p.z);
    }

    /// <summary>
    /// Shifts relative to the current place, along the parent's axes: (1, 2, 3) with delta (0, 0,
    /// 5) becomes (1, 2, 8). Repeated calls add up, unlike SetLocalPos.
    /// </summary>
    public static void AddLocalPos(this Transform transform, Vector3 delta)
    {
        if (transform == null) return;
        transform.localPosition += delta;
    }

    public static void AddLocalPos(this Transform transform, float x, float y, float z) => AddLocalPos(transform, new Vector3(x, y, z));

    /// <summary>
    /// The zeros leave the other two coordinates unchanged.
    /// </summary>
    public static void AddLocalPosX(this Transform transform, float x) => AddLocalPos(transform, new Vector3(x, 0f, 0f));

    public static void AddLocalPosY(this Transform transform, float y) => AddLocalPos(transform, new Vector3(0f, y, 0f));

    public static void AddLocalPosZ(this Transform transform, float z) => AddLocalPos(transform, new Vector3(0f, 0f, z));

    public static void AddLocalPosXZ(this Transform transform, float x, float z) => AddLocalPos(transform, new Vector3(x, 0f, z));

    // ----- world position -----

    public static void SetPos(this Transform transform, Vector3 position)
    {
        if (transform == null) return;
        transform.position = position;
    }

    public static void SetPos(this Transform transform, float x, float y, float z) => SetPos(transform, new Vector3(x, y, z));

    /// <summary>
    /// World and local values differ under a parent. With an unrotated, unscaled parent at x = 10,
    /// SetPosX(12) gives local x 2, whereas SetLocalPosX(12) gives world x 22.
    /// </summary>
    public static void SetPosX(this Transform transform, float x)
    {
        if (transform == null) return;
        var p = transform.position;
        transform.position = new Vector3(x, p.y, p.z);
    }

    public static void SetPosY(this Transform transform, float y)
    {
        if (transform == null) return;
        var p = transform.position;
        transform.position = new Vector3(p.x, y, p.z);
    }

    public static void SetPosZ(this Transform transform, float z)
    {
        if (transform == null) return;
        var p = transform.position;
        transform.position = new Vector3(p.x, p.y, z);
    }

    public static void SetPosXZ(this Transform transform, float x, float z)
    {
        if (transform == null) return;
        var p = transform.position;
        transform.position = new Vector3(x, p.y, z);
    }

    public static void SetPosXY(this Transform transform, float x, float y)
    {
        if (transform == null) return;
        var p = transform.position;
        transform.position = new Vector3(x, y, p.z);
    }

    /// <summary>Replaces the world z and y (z first).</summary>
    public static void SetPosZY(this Transform transform, float z, float y)
    {
        if (transform == null) return;
        var p = transform.position;
        // The arguments come as z, y but the vector is built as x, y, z. SetPosZY(5, 2) on (1, 0,
        // 0) gives (1, 2, 5).
        transform.position = new Vector3(p.x, y, z);
    }

    /// <summary>
    /// Shifts along the world axes, so a rotated or scaled parent does not alter the direction or
    /// length, as it would with AddLocalPos.
    /// </summary>
    public static void AddPos(this Transform transform, Vector3 delta)
    {
        if (transform == null) return;
        transform.position += delta;
    }

    public static void AddPos(this Transform transform, float x, float y, float z) => AddPos(transform, new Vector3(x, y, z));

    public static void AddPosX(this Transform transform, float x) => AddPos(transform, new Vector3(x, 0f, 0f));

    public static void AddPosY(this Transform transform, float y) => AddPos(transform, new Vector3(0f, y, 0f));

    public static void AddPosZ(this Transform transform, float z) => AddPos(transform, new Vector3(0f, 0f, z));

    public static void AddPosXZ(this Transform transform, float x, float z) => AddPos(transform, new Vector3(x, 0f, z));

    // ----- rotation and scale -----

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(this Transform transform, Vector3 eulerAngles)
    {
        if (transform == null) return;
        transform.localRotation = Quaternion.Euler(eulerAngles);
    }

    public static void SetLocalRotation(this Transform transform, float x, float y, float z) => SetLocalRotation(transform, new Vector3(x, y, z));

    /// <summary>
    /// The number passed on is the index into the angle vector: 0 for x, 1 for y, 2 for z.
    /// </summary>
    public static void SetLocalRotationX(this Transform transform, float angle) => SetLocalRotationAxis(transform, 0, angle);

    public static void SetLocalRotationY(this Transform transform, float angle) => SetLocalRotationAxis(transform, 1, angle);

    public static void SetLocalRotationZ(this Transform transform, float angle) => SetLocalRotationAxis(transform, 2, angle);

    // The current Euler angles, each normalised to [0, 360), with one replaced.
    private static void SetLocalRotationAxis(Transform transform, int axis, float angle)
    {
        if (transform == null) return;
        // These angles are computed from the stored rotation, so the two that are kept may read
        // back as a different but equivalent set from the one last assigned.
        var e = transform.localEulerAngles;
        var angles = new Vector3(Normalise(e.x), Normalise(e.y), Normalise(e.z));
        // The new angle goes in unnormalised. That does not change the result, since -90 and 270
        // degrees describe the same rotation.
        angles[axis] = angle;
        transform.localRotation = Quaternion.Euler(angles);
    }

    private static float Normalise(float degrees)
    {
        // The remainder keeps the sign of the input: 725 gives 5, while -90 stays -90 and becomes
        // 270 in the next step.
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        // A tiny negative input such as -0.000001 rounds to exactly 360 when 360 is added in
        // float. Returning 0 then keeps the result below 360.
        return d >= 360f ? 0f : d;
    }

    /// <summary>
    /// Replaces the local scale rather than multiplying it; the parents' scales still apply on top.
    /// </summary>
    public static void SetScale(this Transform transform, Vector3 scale)
    {
        if (transform == null) return;
        transform.localScale = scale;
    }

    public static void SetScale(this Transform transform, float x, float y, float z) => SetScale(transform, new Vector3(x, y, z));

    public static void SetScaleX(this Transform transform, float x)
    {
        if (transform == null) return;
        var s = transform.localScale;
        // Sets x to the given value, not to a factor of it: (2, 2, 2) with 3 becomes (3, 2, 2).
        transform.localScale = new Vector3(x, s.y, s.z);
    }

    public static void SetScaleY(this Transform transform, float y)
    {
        if (transform == null) return;
        var s = transform.localScale;
        transform.localScale = new Vector3(s.x, y, s.z);
    }

    public static void SetScaleZ(this Transform transform, float z)
    {
        if (transform == null) return;
        var s = transform.localScale;
        transform.localScale = new Vector3(s.x, s.y, z);
    }

    /// <summary>
    /// The node's path of names joined by '/', from the root down, or from the child of
    /// <paramref name="relativeParent"/> when that is an ancestor.
    /// </summary>
    public static string GetPath(this Transform transform, Transform? relativeParent = null)
    {
        if (transform == null) return string.Empty;
        var path = transform.name;
        var current = transform;
        // Stops below the root or below relativeParent, whichever comes first. For Button under
        // Panel under Root, no argument gives Root/Panel/Button, Root gives Panel/Button and Panel
        // gives Button. A relativeParent that is not an ancestor is not met on the way up, so the
        // path then starts at the root.
        while (current.parent != null && current.parent != relativeParent)
        {
            current = current.parent;
            // Climbing yields names from the bottom up, so each one is put in front. Names are
            // joined as they are, and one that contains a slash looks like two levels.
            path = current.name + "/" + path;
        }
        return path;
    }
}
